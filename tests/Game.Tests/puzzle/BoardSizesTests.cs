/*
 * Pins the five boards, addressed by difficulty 0 to 4, and the agreement between a difficulty,
 * its columns and rows, and its stored level. Input that matches no board must give a plain answer
 * rather than an exception: 0 pieces, level 0 or difficulty -1.
 */
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class BoardSizesTests
{
    [Theory]
    [InlineData(0, 4, 4, 16, 1)]
    [InlineData(1, 4, 6, 24, 2)]
    [InlineData(2, 6, 10, 60, 3)]
    [InlineData(3, 8, 14, 112, 4)]
    [InlineData(4, 10, 16, 160, 5)]
    public void Each_board_gives_its_size_pieces_and_stored_level(int difficulty, int columns, int rows, int pieces, int level)
    {
        // Difficulty 2 is 6 by 10, hence 60 pieces; its 10 rows alone lead to level 3, one above
        // the difficulty, so 0 stays free for "no level".
        Assert.Equal((columns, rows), BoardSizes.Of(difficulty));
        Assert.Equal(pieces, BoardSizes.PieceCount(difficulty));
        Assert.Equal(difficulty, BoardSizes.DifficultyOf(columns, rows));
        Assert.Equal(level, BoardSizes.LevelOfRows(rows));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void A_difficulty_outside_the_boards_has_no_pieces(int difficulty) => Assert.Equal(0, BoardSizes.PieceCount(difficulty));

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(-4)]
    public void A_height_of_no_board_stores_no_level(int rows) => Assert.Equal(0, BoardSizes.LevelOfRows(rows));

    [Fact]
    public void A_size_of_no_board_has_no_difficulty()
    {
        // Both are real boards with columns and rows swapped, so a lookup that ignored their order
        // would fail.
        Assert.Equal(-1, BoardSizes.DifficultyOf(6, 4));
        Assert.Equal(-1, BoardSizes.DifficultyOf(16, 10));
    }

    [Fact]
    public void Captions_put_the_name_over_the_piece_count()
    {
        Assert.Equal("Easy\n16 pieces", BoardSizes.Caption(0, "Easy", " pieces"));
        Assert.Equal("史诗\n160碎片", BoardSizes.Caption(4, "史诗", "碎片"));
        Assert.Equal("112 pieces", BoardSizes.Pieces(3, " pieces"));
    }
}
