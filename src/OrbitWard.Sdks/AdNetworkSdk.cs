namespace OrbitWard.Sdks;

/// <summary>
/// What the two ad SDKs share: the host they schedule on and post through, their fill and latency settings, a
/// random source of their own and the list of calls they were given.
/// </summary>
public abstract class AdNetworkSdk
{
    private AdConfig config;
    private readonly string source;

    private protected AdNetworkSdk(SdkHost host, AdConfig config, int randomSalt, string source)
    {
        Host = host;
        this.source = source;
        this.config = config.Sanitized();
        Random = host.CreateRandom(randomSalt);
    }

    /// <summary>Calls in the order they were made, by name; the latest ones only (see <see cref="Sdks.CallLog"/>).</summary>
    public CallLog CallLog { get; } = new();
    /// <summary>Fill, latency and countdown settings; a change applies to the next request.</summary>
    internal AdConfig Config { get => config; set => config = value.Sanitized(); }
    internal SdkHost Host { get; }
    internal SdkRandom Random { get; }

    /// <summary>Records a call the game made; the host's watcher sees it first and may make it fail.</summary>
    internal void Called(string call)
    {
        Host.Record(source, call);
        CallLog.Add(call);
    }

    /// <summary>A load's latency: between 0.6 and 1.4 times the mean, drawn at the request.</summary>
    internal double Latency() => config.LoadSeconds * Random.Range(0.6, 1.4);
}
