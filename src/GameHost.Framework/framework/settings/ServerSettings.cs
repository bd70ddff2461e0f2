namespace GameHost.Framework.Settings;

/// <summary>The package's server settings, the built-in resource <see cref="PlatformHelper.ServerSettingsResource"/>.</summary>
internal sealed class ServerSettings
{
    public string? BundleServerUrl { get; set; }

    public string? BundleTestServerUrl { get; set; }

    public string? NoticeServerUrl { get; set; }

    public bool AllowPlainHttp { get; set; }
}
