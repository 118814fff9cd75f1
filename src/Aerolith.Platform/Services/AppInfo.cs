using System.Reflection;

namespace Aerolith.Platform.Services;

/// <summary>The builds the rules tell apart; the desktop build is one of the others.</summary>
public enum BuildPlatform
{
    Phone,
    IPhone,
    Other,
}

/// <summary>The app's identity as the platform reports it.</summary>
public sealed record AppInfo(string Identifier, string Version, string ProductName, string CompanyName, BuildPlatform Platform)
{
    public static AppInfo Default { get; } = new("org.lanternyard.aerolith", "1.0.0", "Aerolith", "Lantern Yard", BuildPlatform.Other);

    /// <summary>
    /// The version as the build defines it (the informational version, "1.2" stays "1.2"), without
    /// the source revision that the build may append after a "+".
    /// </summary>
    public static string VersionOf(Assembly assembly) =>
        WithoutRevision(assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion)
        ?? assembly.GetName().Version?.ToString()
        ?? Default.Version;

    /// <summary>"1.2+3f9c…" → "1.2"; an empty text → null.</summary>
    public static string? WithoutRevision(string? informationalVersion)
    {
        if (string.IsNullOrWhiteSpace(informationalVersion))
        {
            return null;
        }

        int plus = informationalVersion.IndexOf('+');
        string version = (plus < 0 ? informationalVersion : informationalVersion[..plus]).Trim();
        return version.Length == 0 ? null : version;
    }
}
