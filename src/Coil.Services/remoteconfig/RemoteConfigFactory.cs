namespace Coil.Services.RemoteConfig;

/// <summary>Chooses the remote configuration source from the settings and the environment.</summary>
public static class RemoteConfigFactory
{
    public const string SourceEnvironmentVariable = "COIL_REMOTE_CONFIG";
    public const string DefaultDocumentName = "remote-config.json";

    /// <summary>The document shipped beside the program, holding the built-in values.</summary>
    public static string DefaultDocumentPath => Path.Combine(AppContext.BaseDirectory, DefaultDocumentName);

    /// <summary>The setting when given, else the environment variable, else the shipped document.</summary>
    public static string ResolveSource(string? sourceSetting, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? source = string.IsNullOrWhiteSpace(sourceSetting) ? environment(SourceEnvironmentVariable) : sourceSetting;
        return string.IsNullOrWhiteSpace(source) ? DefaultDocumentPath : source.Trim();
    }

    public static JsonRemoteConfigClient Create(string? sourceSetting, TimeSpan? timeout = null, Action<string>? log = null,
        Func<string, string?>? environment = null)
    {
        var client = new JsonRemoteConfigClient(ResolveSource(sourceSetting, environment), timeout);
        log?.Invoke("Remote configuration from " + client.Source.Describe());
        return client;
    }
}
