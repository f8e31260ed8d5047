/*
 * Turns the command line into one immutable record that the rest of the start-up reads. Parse
 * begins with the defaults and walks the arguments from left to right, replacing the record with a
 * changed copy for each option; a repeated option overrides its earlier value, except --text,
 * which adds to a list. Scene, page and button names pass through as typed, because the code that
 * uses them looks them up. The first bad argument ends the parsing with an ArgumentException,
 * whose message Program prints.
 */
using System.Globalization;
using Tivoka.Game.Theme;

namespace Tivoka.App;

/// <summary>The game's command line.</summary>
public sealed record AppOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>
    /// Null leaves the choice of folder to DataFolder.Ensure. The game's own service keeps its data
    /// in a subfolder of the result.
    /// </summary>
    public string? DataFolder { get; init; }
    /// <summary>A running service's site root; none starts the game's own service inside the game.</summary>
    public string? Server { get; init; }
    /// <summary>
    /// Not checked by Parse: GameApp looks the name up regardless of case and throws an
    /// ArgumentException that lists the known scenes.
    /// </summary>
    public string Scene { get; init; } = "game";
    /// <summary>Pages to open after the start, for screenshots of screens the player taps to.</summary>
    public IReadOnlyList<string> Show { get; init; } = [];
    /// <summary>Pages to close after the start, such as the login form over the game.</summary>
    public IReadOnlyList<string> Hide { get; init; } = [];
    /// <summary>Texts to write after the pages are opened: object name (its first text) and value.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Texts { get; init; } = [];
    /// <summary>Buttons to press after the pages are opened and the texts written.</summary>
    public IReadOnlyList<string> Click { get; init; } = [];
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Null means no limit was asked for; after Parse it stays null only when there is no
    /// screenshot either.
    /// </summary>
    public int? Frames { get; init; }
    public int Fps { get; init; } = 60;
    public int DrawInterval { get; init; } = 1;
    /// <summary>
    /// GameApp returns before it looks up the scene or prepares the data folder, so those options
    /// have no effect on a bare window.
    /// </summary>
    public bool BareWindow { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>A light or dark mode the run is held in, for screenshots; none follows the player's choice or the desktop.</summary>
    public ThemeMode? Theme { get; init; }
    /// <summary>A notification ("title|body") posted shortly after the start, to try the desktop's notification service.</summary>
    public string? Notify { get; init; }
    /// <summary>An ad format ("interstitial" or "rewarded") to show as soon as its slot has loaded one, for screenshots.</summary>
    public string? Ad { get; init; }

    /// <summary>
    /// Written by hand, so its defaults (540x960, 60 frames a second, 30 frames for a screenshot)
    /// must be kept in step with the initializers above and with Parse.
    /// </summary>
    public const string Usage = """
        Тивока — кликер с ареной.

        Параметры:
          --size WxH            размер окна в пикселях (по умолчанию 540x960)
          --data DIR            папка данных игры (по умолчанию $XDG_DATA_HOME/tivoka)
          --server URL          адрес работающего сервиса игры, например http://127.0.0.1:5080
                                (без него игра запускает свой сервис с данными в папке --data)
          --scene NAME          сцена при запуске: game (по умолчанию), gallery (виджеты движка), kit (набор арены)
                                или arena (экраны арены; --show Queued, Intro, Died, TimedOut,
                                LeftAlive, Refunded, Tab), arenahud (панель боя арены),
                                arenaworld (мир арены с боем)
          --show NAME[,NAME]    открыть названные экраны после старта (для снимков экрана)
          --hide NAME[,NAME]    закрыть названные экраны после старта
          --text NAME=TEXT      записать текст в названный объект после старта (можно несколько раз;
                                \n — перевод строки)
          --click NAME[,NAME]   нажать названные кнопки после старта
          --screenshot FILE     сохранить кадр окна в PNG и выйти
          --frames N            число кадров до выхода (с --screenshot по умолчанию 30)
          --fps N               частота кадров сцены gallery (по умолчанию 60; в игре её
                                снижает сама игра, когда экран не трогают)
          --draw-interval N     рисовать только каждый N-й кадр сцены gallery (по умолчанию 1)
          --bare-window         пустое окно MonoGame для сравнения нагрузки
          --theme light|dark    светлая или тёмная тема на этот запуск (для снимков экрана);
                                auto или без параметра — выбор игрока или тема рабочего стола
          --notify TITLE|TEXT   показать уведомление через 2 с после старта (проверка уведомлений
                                рабочего стола; без службы уведомлений — всплывающая подсказка в окне)
          --ad interstitial|rewarded
                                показать рекламу этого вида, как только она загрузится (для снимков экрана)
          --help                эта справка
        """;

    /// <summary>
    /// Blank entries are dropped and spaces trimmed: "Shop, ,Top" gives Shop and Top, and "," gives
    /// an empty list.
    /// </summary>
    private static string[] Names(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Parses the arguments; a bad one throws with a message for the person who typed it.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is consumed and the loop goes on with the
            // argument after it. An option at the very end has no value and throws.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"После {a} нужно значение.");
            // NumberStyles.None admits digits alone, so "+5", " 5" and "1,000" are refused. Zero
            // fails the second test, and a number above int.MaxValue fails to parse.
            int Positive(string v, string name) =>
                int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                    ? n : throw new ArgumentException($"{name}: ожидалось целое положительное число, получено «{v}».");
            switch (a)
            {
                case "--size":
                {
                    var v = Next();
                    // "800x600" gives two parts; "800" gives one and "1x2x3" three, both refused.
                    // "x600" also gives two, but Positive rejects the empty first one.
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2) throw new ArgumentException($"--size: ожидалось WxH, например 540x960, получено «{v}».");
                    o = o with { Width = Positive(parts[0], "--size"), Height = Positive(parts[1], "--size") };
                    break;
                }
                case "--data": o = o with { DataFolder = Next() }; break;
                case "--scene": o = o with { Scene = Next() }; break;
                case "--show": o = o with { Show = Names(Next()) }; break;
                case "--hide": o = o with { Hide = Names(Next()) }; break;
                case "--text":
                {
                    var v = Next();
                    // The first equals sign divides, so "Label=a=b" writes "a=b" to Label. The
                    // test below refuses both a missing sign (-1) and an empty name (0), while
                    // "Label=" is valid and writes an empty text.
                    int eq = v.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException($"--text: ожидалось ИМЯ=ТЕКСТ, получено «{v}».");
                    // Appending keeps the order typed. A backslash followed by n becomes a line
                    // break, as the usage text promises.
                    o = o with { Texts = [.. o.Texts, new(v[..eq], v[(eq + 1)..].Replace("\\n", "\n"))] };
                    break;
                }
                case "--click": o = o with { Click = Names(Next()) }; break;
                case "--server":
                {
                    var v = Next();
                    // The scheme is tested as well because "localhost:5080" parses as an absolute
                    // address whose scheme is "localhost".
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException($"--server: ожидался адрес http:// или https://, получено «{v}».");
                    // Without the trailing slash the value has the same form as the embedded
                    // service's Site, which ApiBase.Site receives in its place.
                    o = o with { Server = v.TrimEnd('/') };
                    break;
                }
                case "--screenshot": o = o with { ScreenshotPath = Next() }; break;
                case "--frames": o = o with { Frames = Positive(Next(), "--frames") }; break;
                case "--fps": o = o with { Fps = Positive(Next(), "--fps") }; break;
                case "--draw-interval": o = o with { DrawInterval = Positive(Next(), "--draw-interval") }; break;
                case "--bare-window": o = o with { BareWindow = true }; break;
                case "--theme":
                {
                    var v = Next();
                    // "auto" stores null, which also undoes an earlier --theme on the same line.
                    o = o with
                    {
                        Theme = v switch
                        {
                            "light" => ThemeMode.Light,
                            "dark" => ThemeMode.Dark,
                            "auto" => null,
                            _ => throw new ArgumentException($"--theme: ожидалось light, dark или auto, получено «{v}»."),
                        },
                    };
                    break;
                }
                case "--notify": o = o with { Notify = Next() }; break;
                case "--ad":
                {
                    var v = Next();
                    if (v is not ("interstitial" or "rewarded"))
                        throw new ArgumentException($"--ad: ожидалось interstitial или rewarded, получено «{v}».");
                    o = o with { Ad = v };
                    break;
                }
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                // Option names are case-sensitive, so "--Size" ends here, and so does a stray word
                // that no option consumed.
                default: throw new ArgumentException($"Неизвестный параметр «{a}». Список параметров: --help.");
            }
        }
        // Done after the loop so that the order of the two options doesn't matter: --frames 5 wins
        // before or after --screenshot. Without a count the run would have no frame limit to end
        // it.
        if (o.ScreenshotPath is not null && o.Frames is null) o = o with { Frames = 30 };
        return o;
    }
}
