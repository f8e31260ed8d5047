namespace Tivoka.Server;

/// <summary>Settings of the service, bound from the "Tivoka" configuration section.</summary>
public sealed class ServiceOptions
{
    public const string Section = "Tivoka";

    /// <summary>Data folder: the SQLite file, the mail outbox.</summary>
    public string Data { get; set; } = "data";

    /// <summary>PostgreSQL connection string; empty means SQLite in <see cref="Data"/>.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>Address the mails and replies link to; empty means the address the service listens on.</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>
    /// Lists the local outbox with its live links on the site root to anyone: a development setting.
    /// Unset, only the service inside the game lists it, to loopback requests, while no SMTP server is set.
    /// </summary>
    public bool? ShowOutbox { get; set; }

    /// <summary>Comma-separated IPs of reverse proxies whose X-Forwarded-For names the client; empty means the socket's address.</summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>The version text that "/version/{v}.php" confirms as current.</summary>
    public string CurrentVersion { get; set; } = "1.0.0";

    /// <summary>Allowed difference between a request's time and the service clock, in seconds.</summary>
    public int ReplayWindowSeconds { get; set; } = 120;

    /// <summary>A session unused for this long ends (code 203).</summary>
    public int SessionIdleDays { get; set; } = 30;

    /// <summary>Write lanes for PostgreSQL (SQLite always has one writer).</summary>
    public int PostgresWriters { get; set; } = 8;

    public ClickOptions Clicks { get; set; } = new();
    public ShopOptions Shop { get; set; } = new();
    public PaymentOptions Payments { get; set; } = new();
    public RouletteOptions Roulette { get; set; } = new();
    public WithdrawalOptions Withdrawals { get; set; } = new();
    public RatingOptions Rating { get; set; } = new();
    public ReferralOptions Referral { get; set; } = new();
    public SmtpOptions Smtp { get; set; } = new();
    public LimitOptions Limits { get; set; } = new();
    public CaptchaOptions Captcha { get; set; } = new();
    public AdOptions Ads { get; set; } = new();
    public NotifyOptions Notify { get; set; } = new();
    public Arena.ArenaOptions Arena { get; set; } = new();
}

/// <summary>The token bucket that bounds what a click batch may credit.</summary>
public sealed class ClickOptions
{
    /// <summary>Sustained taps per second; the button's 0.04 s lock allows at most 25.</summary>
    public double TapsPerSecond { get; set; } = 25;

    /// <summary>Taps allowed on top of the sustained rate, for timing jitter between batches.</summary>
    public double BurstTaps { get; set; } = 50;

    /// <summary>How long an idle bucket keeps filling, so batches held back by a network outage still count.</summary>
    public double BucketSeconds { get; set; } = 600;
}

/// <summary>Limits of the paying actions ("shop_get").</summary>
public sealed class ShopOptions
{
    /// <summary>New purchases, spins and withdrawals per account in a window of <see cref="LimitOptions.WindowMinutes"/>; repeats of one operation do not count.</summary>
    public int OperationsPerAccount { get; set; } = 300;
}

public sealed class ReferralOptions
{
    public int InviterBonus { get; set; } = 1000;
    public int InviteeBonus { get; set; } = 500;
}

public sealed class SmtpOptions
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
    public string From { get; set; } = "Тивока <no-reply@tivoka.local>";
    public bool StartTls { get; set; } = true;
}

/// <summary>Attempts per window; "Address" counts per client IP, "Account" per e-mail.</summary>
public sealed class LimitOptions
{
    public int WindowMinutes { get; set; } = 15;
    public int AuthPerAddress { get; set; } = 60;
    public int AuthPerAccount { get; set; } = 10;

    /// <summary>Once an account's failed logins from unknown addresses pass the limit, one such attempt per this many seconds is still checked.</summary>
    public int LockedAccountSeconds { get; set; } = 30;
    public int RegisterPerAddress { get; set; } = 20;

    /// <summary>Activation mails per e-mail address: a pending address may register again this often.</summary>
    public int RegisterMailPerAccount { get; set; } = 3;
    public int ResetMailPerAddress { get; set; } = 10;
    public int ResetMailPerAccount { get; set; } = 3;
    public int UploadsPerAccount { get; set; } = 30;
}
