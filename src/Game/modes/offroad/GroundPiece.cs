namespace Game.Modes.Offroad;

/// <summary>One drawn piece of an offroad level's ground: its full mesh, then ever coarser stand-ins, and the camera distances they take over at.</summary>
internal sealed record GroundPiece(Mesh[] Levels, float[] Distances)
{
    /// <summary>
    /// How far a mesh of every <paramref name="step"/>-th sample misses the piece's samples: the
    /// largest height and colour difference from what the coarse mesh shows between its points.
    /// </summary>
    internal static (float Height, float Colour) Miss(float[,] grid, Color[] colors, int i0, int j0, int step, int columns)
    {
        int n = grid.GetLength(0) - 1;
        float height = 0f, colour = 0f;
        Color At(int i, int j) => colors[(j0 + j) * columns + i0 + i];
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                int ia = Math.Min(i / step * step, n - step), ja = Math.Min(j / step * step, n - step);
                float fx = (i - ia) / (float)step, fz = (j - ja) / (float)step;
                float Lerp2(float a, float b, float c, float e) => (a * (1 - fx) + b * fx) * (1 - fz) + (c * (1 - fx) + e * fx) * fz;
                float h = Lerp2(grid[ia, ja], grid[ia + step, ja], grid[ia, ja + step], grid[ia + step, ja + step]);
                height = MathF.Max(height, MathF.Abs(h - grid[i, j]));
                Color c00 = At(ia, ja), c10 = At(ia + step, ja), c01 = At(ia, ja + step), c11 = At(ia + step, ja + step), c = At(i, j);
                colour = MathF.Max(colour, MathF.Abs(Lerp2(c00.R, c10.R, c01.R, c11.R) - c.R));
                colour = MathF.Max(colour, MathF.Abs(Lerp2(c00.G, c10.G, c01.G, c11.G) - c.G));
                colour = MathF.Max(colour, MathF.Abs(Lerp2(c00.B, c10.B, c01.B, c11.B) - c.B));
            }
        return (height, colour);
    }
}
