using Zendrik.Engine;

/// <summary>
/// Starts the analytics client with crash reporting when its scene starts. The key is a setting
/// (PURSELLE_ANALYTICS_KEY or "analyticsKey" in settings.json in the data folder), never part of the game.
/// </summary>
public class SDKInitializer : Behaviour
{
    /// <summary>Empty: the key comes from the setting. A value set here (tests) is used instead.</summary>
    public string ANALYTICS_API_KEY_ANDROID = "";

    /// <summary>Kept for the phone build's other platform; not used here.</summary>
    public string ANALYTICS_API_KEY_IOS = "";

    protected override void Start()
    {
        var options = new AnalyticsOptions
        {
            CrashReporting = true,
            LogLevel = AnalyticsLogLevel.Info,
            AppVersion = Application.version,
            PushMessaging = true,
            MessageListener = null,
        };
        var key = string.IsNullOrWhiteSpace(ANALYTICS_API_KEY_ANDROID) ? AnalyticsKey.Resolve() : ANALYTICS_API_KEY_ANDROID;
        Platform.Analytics.Start(key, options);
    }
}
