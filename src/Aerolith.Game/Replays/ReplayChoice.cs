namespace Aerolith.Game;

/// <summary>A choice on the result panel of a watched run.</summary>
public enum ReplayChoice
{
    None,
    Again,
    Back,
}
