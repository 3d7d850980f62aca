using System.Globalization;

namespace OrbitWard.Sdks.Analytics;

/// <summary>Result of the dependency check: available, or what is missing.</summary>
public enum DependencyStatus
{
    Available,
    MissingRuntime,
    OutdatedRuntime,
    MissingConfiguration,
    Disabled,
    /// <summary>The catch-all: something it needs is not there.</summary>
    UnavailableOther,
}

/// <summary>The analytics SDK's standard event, parameter and user-property names.</summary>
public static class AnalyticsNames
{
    public const string EventLogin = "login";
    public const string EventPurchase = "purchase";
    public const string EventShare = "share";
    public const string EventPostScore = "post_score";
    public const string EventJoinGroup = "join_group";
    public const string EventLevelUp = "level_up";
    public const string ParameterScore = "score";
    public const string ParameterGroupId = "group_id";
    public const string ParameterLevel = "level";
    public const string ParameterCharacter = "character";
    public const string UserPropertySignUpMethod = "sign_up_method";
}

/// <summary>One event parameter: an integer, a text or a floating-point value.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, long value) { Name = name; Value = value; }
    public AnalyticsParameter(string name, string value) { Name = name; Value = value ?? ""; }
    public AnalyticsParameter(string name, double value) { Name = name; Value = value; }

    public string Name { get; }
    public object Value { get; }
}

/// <summary>
/// The analytics SDK. Events go, one JSON line each (<c>{"time": ..., "name": ..., "params": {...}}</c>, UTC ISO-8601
/// time), to a file, written by its own writer off the main thread in the order they were recorded; a reset empties
/// it. <see cref="Flush"/> waits for the writer.
/// </summary>
public sealed class AnalyticsSdk
{
    public const string SourceName = "analytics";

    private readonly SdkHost host;
    private readonly string? filePath;
    private readonly AnalyticsWriter? writer;
    private readonly DependencyStatus reportedStatus;
    private readonly SdkRandom random;

    /// <param name="filePath">Where events go; null keeps them in <see cref="Journal"/> only.</param>
    /// <param name="reportedStatus">What the dependency check finds (settings can make it find something missing).</param>
    public AnalyticsSdk(SdkHost host, string? filePath, DependencyStatus reportedStatus = DependencyStatus.Available)
    {
        this.host = host;
        this.filePath = filePath;
        this.reportedStatus = reportedStatus;
        random = host.CreateRandom(0x7A11);
        // The host's warning goes to the game's log; it is read when the write fails, whatever the thread.
        if (filePath is not null) writer = new AnalyticsWriter(filePath, text => host.Warn?.Invoke(text));
    }

    public bool CollectionEnabled { get; private set; } = true;
    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);
    public IReadOnlyDictionary<string, string?> UserProperties => userProperties;
    private readonly Dictionary<string, string?> userProperties = new();
    /// <summary>The latest calls, in order, as one line of text each (what a debug view of the SDK would list).</summary>
    public CallLog Journal { get; } = new();
    public string? FilePath => filePath;
    /// <summary>The file's writer; null without a file.</summary>
    public AnalyticsWriter? Writer => writer;

    /// <summary>Waits until every event recorded so far is in the file (a normal quit, a reader of the file).</summary>
    public void Flush() => writer?.Flush();

    /// <summary>Checks, in the background, for what the SDK depends on; the completion runs on the main thread.</summary>
    public void CheckAndFixDependencies(Action<DependencyStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Journal.Add("check dependencies");
        var status = reportedStatus;
        host.Schedule(random.Range(0.05, 0.25), () => host.Post(() => completion(status)));
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Journal.Add(enabled ? "collection on" : "collection off");
    }

    public void SetUserProperty(string name, string? value)
    {
        userProperties[name] = value;
        Journal.Add($"user property {name} = {value}");
    }

    public void SetSessionTimeoutDuration(TimeSpan timeout)
    {
        SessionTimeout = timeout;
        Journal.Add($"session timeout {timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
    }

    public void LogEvent(string name) => Record(name, []);
    public void LogEvent(string name, string parameterName, long value) => Record(name, [new AnalyticsParameter(parameterName, value)]);
    public void LogEvent(string name, string parameterName, string value) => Record(name, [new AnalyticsParameter(parameterName, value)]);
    public void LogEvent(string name, string parameterName, double value) => Record(name, [new AnalyticsParameter(parameterName, value)]);
    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Record(name, parameters ?? []);

    /// <summary>Forgets what this installation recorded: the event file is emptied.</summary>
    public void ResetAnalyticsData()
    {
        Journal.Add("reset");
        userProperties.Clear();
        writer?.Clear();
    }

    private void Record(string name, AnalyticsParameter[] parameters)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An event needs a name.", nameof(name));
        if (!CollectionEnabled) { Journal.Add($"event {name} dropped (collection off)"); return; }
        var call = $"event {name}";
        host.Record(SourceName, call);
        Journal.Add(call);
        writer?.AppendLine(Line(host.Clock.UtcNow, name, parameters));
    }

    private static string Line(DateTime time, string name, AnalyticsParameter[] parameters)
    {
        var json = new JsonWriter();
        json.StartObject();
        json.String("time", DateTime.SpecifyKind(time, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
        json.String("name", name);
        json.StartObject("params");
        foreach (var p in parameters)
        {
            switch (p.Value)
            {
                case long l: json.Number(p.Name, l); break;
                case double d when double.IsFinite(d): json.Number(p.Name, d); break;
                case double d: json.String(p.Name, d.ToString(CultureInfo.InvariantCulture)); break;
                default: json.String(p.Name, p.Value?.ToString() ?? ""); break;
            }
        }
        json.EndObject();
        json.EndObject();
        return json.ToString();
    }
}
