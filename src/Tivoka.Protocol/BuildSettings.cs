/*
 * Builds one settings object from layers of text values. Load starts with the JSON embedded in the
 * assembly, lays an optional JSON file over it, then goes through the key table applying
 * environment and command-line values, so a later layer replaces an earlier one key by key. Only
 * then is the merged text turned into typed properties and validated, which lets a bad default be
 * overridden before it is judged. A record created directly with an initializer skips that
 * validation.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tivoka.Protocol;

/// <summary>
/// Settings the client and the service must share (config/build.json). Each value can be overridden
/// by a file (TIVOKA_BUILD_FILE or --build-file), then by an environment variable
/// (TIVOKA_APP_KEY_HEX, TIVOKA_ALPHABET, …), then by a command-line option (--appKeyHex VALUE).
/// </summary>
public sealed record BuildSettings
{
    public const string FileVariable = "TIVOKA_BUILD_FILE";
    public const string FileOption = "--build-file";

    [JsonPropertyName("apiHost")] public string ApiHost { get; init; } = "";
    [JsonPropertyName("appKeyHex")] public string AppKeyHex { get; init; } = "";
    [JsonPropertyName("alphabet")] public string Alphabet { get; init; } = "";
    [JsonPropertyName("scrambleMultiplier")] public int ScrambleMultiplier { get; init; }
    [JsonPropertyName("scrambleAddend")] public int ScrambleAddend { get; init; }
    [JsonPropertyName("logClientKey")] public string LogClientKey { get; init; } = "";
    [JsonPropertyName("notifyClientKey")] public string NotifyClientKey { get; init; } = "";
    [JsonPropertyName("pushClientKey")] public string PushClientKey { get; init; } = "";
    [JsonPropertyName("interstitialUnit")] public string InterstitialUnit { get; init; } = HouseAds.DefaultInterstitialUnit;
    [JsonPropertyName("rewardedUnit")] public string RewardedUnit { get; init; } = HouseAds.DefaultRewardedUnit;
    /// <summary>The address the ad-block detection probes; empty means the root page of the game's host, where the ads come from.</summary>
    [JsonPropertyName("adProbeUrl")] public string AdProbeUrl { get; init; } = "";

    /// <summary>The application key as 32 bytes.</summary>
    [JsonIgnore] public byte[] AppKey => Convert.FromHexString(AppKeyHex);

    /// <summary>
    /// Each JSON name is also the command-line option name after "--" and the key Load looks up in
    /// the merged values. A new setting therefore needs a property, a row here and an assignment in
    /// Load; without the row, only the embedded JSON and the file can set it.
    /// </summary>
    private static readonly (string Json, string Env)[] Keys =
    [
        ("apiHost", "TIVOKA_API_HOST"),
        ("appKeyHex", "TIVOKA_APP_KEY_HEX"),
        ("alphabet", "TIVOKA_ALPHABET"),
        ("scrambleMultiplier", "TIVOKA_SCRAMBLE_MULTIPLIER"),
        ("scrambleAddend", "TIVOKA_SCRAMBLE_ADDEND"),
        ("logClientKey", "TIVOKA_LOG_CLIENT_KEY"),
        ("notifyClientKey", "TIVOKA_NOTIFY_CLIENT_KEY"),
        ("pushClientKey", "TIVOKA_PUSH_CLIENT_KEY"),
        ("interstitialUnit", "TIVOKA_INTERSTITIAL_UNIT"),
        ("rewardedUnit", "TIVOKA_REWARDED_UNIT"),
        ("adProbeUrl", "TIVOKA_AD_PROBE_URL"),
    ];

    /// <summary>The committed defaults with the process's environment and command line applied.</summary>
    public static BuildSettings Load(IReadOnlyList<string>? args = null) =>
        Load(args ?? [], ReadEnvironment());

    public static BuildSettings Load(IReadOnlyList<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var values = ReadObject(ReadDefaults());
        // The option wins over the variable even when its value is empty, so "--build-file=" turns
        // off a file named in the environment.
        var file = OptionValue(args, FileOption) ?? environment.GetValueOrDefault(FileVariable);
        if (!string.IsNullOrEmpty(file))
            foreach (var (k, v) in ReadObject(File.ReadAllText(file)))
                values[k] = v;
        foreach (var (json, env) in Keys)
        {
            // An empty variable counts as unset and keeps the earlier value, while an empty
            // command-line value does replace it. With 5 in the file, 7 in the environment and 9
            // on the command line, the result is 9.
            if (environment.TryGetValue(env, out var fromEnv) && fromEnv.Length > 0)
                values[json] = fromEnv;
            if (OptionValue(args, "--" + json) is { } fromArgs)
                values[json] = fromArgs;
        }
        // The fallbacks apply only to keys absent from every layer; a key present with an empty
        // string stays empty. The two numbers have no usable fallback, since ParseByte rejects "".
        var settings = new BuildSettings
        {
            ApiHost = values.GetValueOrDefault("apiHost", ""),
            AppKeyHex = values.GetValueOrDefault("appKeyHex", ""),
            Alphabet = values.GetValueOrDefault("alphabet", ""),
            ScrambleMultiplier = ParseByte(values.GetValueOrDefault("scrambleMultiplier", ""), "scrambleMultiplier"),
            ScrambleAddend = ParseByte(values.GetValueOrDefault("scrambleAddend", ""), "scrambleAddend"),
            LogClientKey = values.GetValueOrDefault("logClientKey", ""),
            NotifyClientKey = values.GetValueOrDefault("notifyClientKey", ""),
            PushClientKey = values.GetValueOrDefault("pushClientKey", ""),
            InterstitialUnit = values.GetValueOrDefault("interstitialUnit", HouseAds.DefaultInterstitialUnit),
            RewardedUnit = values.GetValueOrDefault("rewardedUnit", HouseAds.DefaultRewardedUnit),
            AdProbeUrl = values.GetValueOrDefault("adProbeUrl", ""),
        };
        settings.Validate();
        return settings;
    }

    private void Validate()
    {
        // 64 digits make exactly the 32 bytes AppKey returns, and checking them here keeps its hex
        // conversion from throwing later.
        if (AppKeyHex.Length != 64 || !AppKeyHex.All(char.IsAsciiHexDigit))
            throw new InvalidDataException("Build setting appKeyHex must be 64 hexadecimal digits.");
        try
        {
            // Constructed only to run the constructor's own argument checks on the three values;
            // the instance is discarded.
            _ = new Envelope(Alphabet, ScrambleMultiplier, ScrambleAddend);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException("Build settings: " + e.Message, e);
        }
    }

    /// <summary>
    /// Invariant parsing gives the same result under any system culture. "255" passes; "256", "-1",
    /// "1.5" and an empty string throw.
    /// </summary>
    private static int ParseByte(string text, string name) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 255
            ? v
            : throw new InvalidDataException($"Build setting {name} must be a whole number 0-255.");

    private static string ReadDefaults()
    {
        using var stream = typeof(BuildSettings).Assembly.GetManifestResourceStream("Tivoka.Protocol.build.json")
            ?? throw new InvalidOperationException("The build settings resource is missing.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static Dictionary<string, string> ReadObject(string json)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        // Non-string values keep their raw JSON text, so 7 and "7" both end up as "7" for
        // ParseByte. A repeated name keeps its last value, and names match case-sensitively.
        foreach (var p in doc.RootElement.EnumerateObject())
            result[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return result;
    }

    private static string? OptionValue(IReadOnlyList<string> args, string name)
    {
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            // Takes the next argument as the value, even one starting with "--", and steps past it
            // so it isn't read as an option itself. A name standing last without a value is
            // ignored, and the last of several occurrences wins.
            if (args[i] == name && i + 1 < args.Count)
                found = args[++i];
            else if (args[i].StartsWith(name + "=", StringComparison.Ordinal))
                found = args[i][(name.Length + 1)..];
        }
        return found;
    }

    private static Dictionary<string, string> ReadEnvironment()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && k.StartsWith("TIVOKA_", StringComparison.Ordinal))
                result[k] = e.Value as string ?? "";
        return result;
    }
}
