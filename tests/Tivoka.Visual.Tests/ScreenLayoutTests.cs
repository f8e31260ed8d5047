using System.Collections.Concurrent;
using System.Diagnostics;
using SkiaSharp;

namespace Tivoka.Visual.Tests;

/// <summary>
/// Every screen of the game drawn with one font family forced (DejaVu Sans, which a fresh Debian
/// has; Roboto, the designed face, where it is installed; and DejaVu Sans Mono, far wider than
/// either, for a face nobody designed for): from the layout the game computed,
/// no text may leave the window or the picture it is drawn on, run over another text, or run into
/// a control it is not part of.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ScreenLayoutTests(VirtualDisplay display)
{
    private const string Main = "Canvas/Main";
    private const string Form = "--hide EntryMenu,Enter0 --show Main,";
    private const string Window = "--hide EntryMenu,Enter0,Clicker --show Main,";

    /// <summary>A screen: its name, the game's options that open it, and the objects whose texts make it.</summary>
    private sealed record Screen(string Name, string Options, params string[] Roots)
    {
        public string[] Args => Options.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a.Replace('_', ' ')).ToArray();
    }

    // In the options an underscore stands for a space inside one argument.
    private static readonly Screen[] Screens =
    [
        new("intro1", "", "Canvas/EntryMenu"),
        new("intro2", "--hide Screen1 --show Screen2", "Canvas/EntryMenu"),
        new("intro3", "--hide Screen1 --show Screen3", "Canvas/EntryMenu"),
        new("intro4", "--hide Screen1 --show Screen4", "Canvas/EntryMenu"),
        new("login", "--hide EntryMenu --show Main,LoginError --text LoginError/ErrorText=Неверный_логин_или_пароль",
            Main + "/Enter0", Main + "/LoginError"),
        new("login-password", Form + "Enter1,LoginError --text LoginError/ErrorText=Ошибка_соединения "
            + "--text LoginError/ErrorDetails=Cannot_connect_to_destination_host", Main + "/Enter1", Main + "/LoginError"),
        new("registration-email", Form + "Registration0", Main + "/Registration0"),
        new("registration-password", Form + "Registration1", Main + "/Registration1"),
        new("registration-repeat", Form + "Registration2,RegistrationError --text RegistrationError=Пароли_не_совпадают",
            Main + "/Registration2"),
        new("reset", Form + "ResetPassword,ResetError --text ResetError=Ошибка_соединения", Main + "/ResetPassword"),
        new("promo-code", Form + "PromoCode", Main + "/PromoCode"),
        new("profile", Form + "Profile", Main + "/Profile"),
        new("profile-long", Form + "Profile --text Profile/NickName=Константин_Константинопольский "
            + "--text Profile/Login=konstantin.konstantinopolsky.1987@example.com", Main + "/Profile"),
        new("profile-edit", Form + "ProfileEdit", Main + "/ProfileEdit"),
        new("invite", Form + "Main/Invite", Main + "/Invite"),
        new("change-password", Form + "ChangePassword,ChangePasswordError --text ChangePasswordError=Пароли_не_совпадают",
            Main + "/ChangePassword"),
        new("clicker", Form.TrimEnd(','), Main + "/Clicker", Main + "/MenuPanel"),
        new("clicker-long", Form.TrimEnd(',') + " --text Clicker/NickName=Ник:_Константин_Константинопольский "
            + "--text Clicker/Login=Email:_konstantin.konstantinopolsky.1987@example.com --text Clicker/Count=1_234_567_890 "
            + "--text Balance/Count=1_234_567_890", Main + "/Clicker", Main + "/MenuPanel"),
        new("boosts", Window + "Boosts", Main + "/Boosts", Main + "/MenuPanel"),
        new("exchange", Window + "Exchange", Main + "/Exchange", Main + "/MenuPanel"),
        new("menu", Window + "Menu", Main + "/Menu", Main + "/MenuPanel"),
        new("message", Form + "FullScreenMessage --text FullScreenMessage=ДЛЯ_АКТИВАЦИИ_АККАУНТА_ПЕРЕЙДИТЕ_В_ПОЧТУ\\n(Проверьте_раздел_СПАМ)",
            Main + "/FullScreenMessage"),
        new("no-connection", Form + "NoConnection,LoginError --text LoginError/ErrorText=Ошибка_соединения "
            + "--text LoginError/ErrorDetails=Cannot_resolve_destination_host", Main + "/NoConnection", Main + "/LoginError"),
        new("network", Form + "NetworkPanel", "Canvas/NetworkPanel"),
        new("update", Form + "UpdatePanel", "Canvas/UpdatePanel"),
        new("photo-list", Form + "ProfileEdit --click PickPhoto", "ImageFilePicker"),
        new("ad", "--show AdLayer --text AdLayer/Title=Бустеры_в_магазине --text AdLayer/Text=Бустер_умножает_каждое_нажатие._"
            + "Загляните_в_магазин_—_там_есть_x2,_x3,_x4_и_x5. --text AdLayer/Countdown=Награда_получена:_бустер_x2_на_30_минут "
            + "--text AdClose=Закрыть_без_награды", "AdCanvas/AdLayer"),
        new("ad-block", "--show AdBlockNotice", "AdCanvas/AdBlockNotice"),
    ];

    private readonly AppRunner _app = new(display);

    [SkippableTheory]
    [InlineData("DejaVu Sans", "DejaVuSans", "fonts-dejavu-core")]
    [InlineData("Roboto", "Roboto", "fonts-roboto")]
    [InlineData("DejaVu Sans Mono", "DejaVuSansMono", "fonts-dejavu-core")]
    public void Every_screen_keeps_its_texts_apart_inside_their_panels_and_the_window(string family, string fileStem, string package)
    {
        Skip.IfNot(Installed(family), $"the font family {family} is not installed here (Debian package {package}); its screens are not checked");
        var home = PhotoHome();
        var environment = new Dictionary<string, string> { ["TIVOKA_FONT"] = family, ["HOME"] = home };
        var screens = Screens.Where(s => s.Name != "photo-list" || !HasSystemChooser()).ToList();
        var problems = new ConcurrentBag<string>();
        // Each run is a process of its own; a few at a time keep the whole theory short.
        Parallel.ForEach(screens, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) }, screen =>
        {
            var shot = _app.Capture(environment, screen.Name, [.. screen.Args, "--size", "540x960", "--frames", "20"]);
            var layout = shot.Layout;
            if (!Path.GetFileName(layout.Font ?? "").StartsWith(fileStem, StringComparison.Ordinal))
                problems.Add($"{screen.Name}: drawn with {layout.Font}, not {family}");
            foreach (var p in layout.Problems(screen.Roots)) problems.Add($"{screen.Name}: {p}  [{shot.Path}]");
        });
        Assert.True(problems.IsEmpty, $"{problems.Count} layout faults with {family}:\n" + string.Join("\n", problems.Order()));
    }

    private static bool Installed(string family)
    {
        var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", "%{family}", family }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var found = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return found.Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>With a system file chooser the game opens it rather than its own photo list.</summary>
    private static bool HasSystemChooser() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Any(dir => File.Exists(Path.Combine(dir, "zenity")) || File.Exists(Path.Combine(dir, "kdialog")));

    /// <summary>A home folder whose pictures are a wide and a tall photo, for the game's own photo list.</summary>
    private static string PhotoHome()
    {
        var home = Path.Combine(Path.GetTempPath(), "tivoka-visual", "home-" + Guid.NewGuid().ToString("N"));
        var pictures = Directory.CreateDirectory(Path.Combine(home, "Pictures")).FullName;
        foreach (var (name, w, h) in new[] { ("Закат на море.png", 480, 160), ("portrait.png", 120, 360) })
        {
            using var bitmap = new SKBitmap(w, h);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(new SKColor(0x30, 0x60, 0xC0));
                using var paint = new SKPaint { Color = new SKColor(0xFF, 0xD5, 0x4A) };
                canvas.DrawCircle(w / 2f, h / 2f, Math.Min(w, h) / 3f, paint);
            }
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
            File.WriteAllBytes(Path.Combine(pictures, name), data.ToArray());
        }
        return home;
    }
}
