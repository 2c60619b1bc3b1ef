namespace Vesk;

/// <summary>How the attribution service is started.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        AppToken = appToken;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    /// <summary>The app's token at the service.</summary>
    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    /// <summary>The log level may be set to <see cref="AttributionLogLevel.Suppress"/>.</summary>
    public bool AllowSuppressLogLevel { get; }

    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;

    /// <summary>Events are sent while the app is in the background.</summary>
    public bool SendInBackground { get; set; }

    /// <summary>Events are collected and sent in batches.</summary>
    public bool EventBufferingEnabled { get; set; }

    /// <summary>Deferred deep links are opened when they arrive.</summary>
    public bool LaunchDeferredDeeplink { get; set; }

    /// <summary>Called when the service learns a new attribution; may be null.</summary>
    public Action<string>? AttributionChanged { get; set; }
}
