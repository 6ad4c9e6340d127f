namespace Zimo.Core;

/// <summary>A pair of integers (a character as type and variation, a grid cell).</summary>
public record struct Vector2Int(int x, int y);
