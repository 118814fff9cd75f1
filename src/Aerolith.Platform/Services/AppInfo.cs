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
}
