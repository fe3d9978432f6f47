using Game.Modes.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>Runs only when PUZZLE_WRITE_LEVELS names a folder: the level tool then writes the whole ladder there.</summary>
public sealed class LevelToolFactAttribute : FactAttribute
{
    public LevelToolFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PUZZLE_WRITE_LEVELS")))
            Skip = "set PUZZLE_WRITE_LEVELS=<folder> (e.g. content/puzzle) to rewrite the level files";
    }
}

public class PuzzleLevelToolTests
{
    [Fact]
    public void TheToolMakesTheShippedEarlyLevelsAgainByteForByte()
    {
        // the tool is seeded by the level index, so the shipped files are what it makes
        Parallel.For(0, 16, i =>
        {
            var made = PuzzleLevelFile.Write(PuzzleLevelGenerator.Generate(i));
            Assert.Equal(File.ReadAllText(PuzzleLevelFile.PathOf(i)), made);
        });
    }

    [LevelToolFact]
    public void WriteTheLadder()
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable("PUZZLE_WRITE_LEVELS")!);
        PuzzleLevelGenerator.WriteAll(folder);
        for (int i = 0; i < PuzzleLevelFile.LevelCount; i++)
            Assert.Equal(i, PuzzleLevelFile.Load(Path.Combine(folder, PuzzleLevelFile.FileName(i)), i).Index);
    }
}
