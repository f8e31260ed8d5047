using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;

/// <summary>
/// Memory of the photo upload: as many players as uploads log in on a running service, then all of
/// them send the same picture at once. The service's resident memory (VmRSS of --pid) is sampled
/// every 5 ms before, during and 2 s after; its peak (VmHWM) is read at the end.
/// usage: --photos N --png FILE --pid PID --url URL (--data DIR | --postgres CONN)
/// </summary>
internal static class PhotoLoad
{
    public static async Task<int> RunAsync(Dictionary<string, string> options)
    {
        var url = options["--url"].TrimEnd('/');
        var adminTarget = options.TryGetValue("--postgres", out var pg) ? new[] { "--postgres", pg } : ["--data", options["--data"]];
        var count = int.Parse(options["--photos"], CultureInfo.InvariantCulture);
        var picture = await File.ReadAllBytesAsync(options["--png"]);
        var pid = int.Parse(options["--pid"], CultureInfo.InvariantCulture);

        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        var run = Guid.NewGuid().ToString("N")[..8];
        var kids = (await new LoadApi(url, adminTarget, http).LogInAsync(Enumerable.Range(0, count).Select(p => $"photo{run}-{p}@example.com").ToList()))
            .Select(s => s.Kid).ToList();

        await Task.Delay(1000);
        var idle = Kib(pid, "VmRSS");
        var peak = idle;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, Kib(pid, "VmRSS"));
                await Task.Delay(5);
            }
        });
        var clock = Stopwatch.StartNew();
        var replies = await Task.WhenAll(kids.Select(async kid =>
        {
            using var form = new MultipartFormDataContent();
            var file = new ByteArrayContent(picture);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            form.Add(file, "file", "photo.png");
            using var response = await http.PostAsync($"{url}/web_api/index.php?a=upload_photo_save&k={kid}", form);
            return (int)response.StatusCode + " " + await response.Content.ReadAsStringAsync();
        }));
        var seconds = clock.Elapsed.TotalSeconds;
        await Task.Delay(2000);
        var after = Kib(pid, "VmRSS");
        await stop.CancelAsync();
        await sampler;

        var ok = replies.Count(r => r.Contains("\"success\"", StringComparison.Ordinal));
        Console.WriteLine($"{count} uploads of {picture.Length} bytes in {seconds:0.00} s, {ok} accepted; first reply: {replies[0]}");
        Console.WriteLine($"RSS idle {idle / 1024} MB, sampled peak {peak / 1024} MB, 2 s after {after / 1024} MB, VmHWM {Kib(pid, "VmHWM") / 1024} MB");
        return ok == count ? 0 : 1;
    }

    // A field of /proc/PID/status in KiB.
    private static long Kib(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }
}
