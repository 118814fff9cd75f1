namespace Aerolith.Enemies;

/// <summary>A weaver of another make: the same movement, its own template and record.</summary>
public class Enemy206 : Enemy204
{
}
