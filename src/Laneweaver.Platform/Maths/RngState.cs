namespace Laneweaver.Platform.Maths;

/// <summary>A saved state of <see cref="Rng"/>: setting it back repeats every draw made since it was read.</summary>
public readonly record struct RngState(uint S0, uint S1, uint S2, uint S3);
