using System.Collections;
using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Shell;

/// <summary>App shell service "~NetWarmup" (the network probe): times the first request and reports a slow network start.</summary>
public sealed class NetProbe : Behaviour
{
    public const int SlowMs = 3000;
    private const int ProbeTimeoutSeconds = 90;

    /// <summary>Creates the hidden object that carries the probe.</summary>
    public static void Bootstrap() => ShellObjects.Persistent<NetProbe>("~NetWarmup");

    protected override IEnumerator StartRoutine()
    {
        var started = Time.RealtimeSinceStartupAsDouble;
        using var request = WebRequest.Get(ApiBase.U("client_log"));
        request.Timeout = ProbeTimeoutSeconds;
        yield return request.SendWebRequest();
        var ms = (int)Math.Round((Time.RealtimeSinceStartupAsDouble - started) * 1000, MidpointRounding.ToEven);
        if (ms > SlowMs)
            RemoteLogger.Event("net_warmup", ms,
                "кадров=" + Time.FrameCount + ";код=" + request.ResponseCode + ";рез=" + request.Result);
        Debug.Log("NetWarmup: сетевая подсистема готова за " + ms + " мс");
    }
}
