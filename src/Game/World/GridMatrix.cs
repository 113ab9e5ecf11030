namespace Veltrane.GameFramework;

/// <summary>A two-by-two integer matrix given by its rows, for turning grid offsets by quarter turns.</summary>
public readonly record struct GridMatrix(Grid2D Row0, Grid2D Row1);
