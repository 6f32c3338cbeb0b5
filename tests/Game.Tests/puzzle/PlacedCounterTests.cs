/*
 * Checks the caption that counts placed pieces, from the moment a board is watched through locks,
 * joins, a change of board and a restore. Counting builds a board and a text, joins them through a
 * counter and starts watching once the pieces are scattered, so counts begin at 0. Tests then
 * release pieces on the board and read the caption, which the counter updates when the board
 * announces a change.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class PlacedCounterTests
{
    private static (BoardFixture F, PlacedCounter Counter, Text Caption) Counting(int w = 4, int h = 4, DeviceLanguage language = DeviceLanguage.English)
    {
        var f = new BoardFixture(w, h);
        // The language is set before the counter exists, so the first wording already uses it.
        f.World.Platform.Language = language;
        var caption = new SceneObject(f.World, "Count", rectTransform: true).AddComponent<Text>();
        var counter = f.Controller.AddComponent<PlacedCounter>();
        counter.caption = caption;
        f.ScatterApart();
        counter.Watch(f.Assemble);
        return (f, counter, caption);
    }

    /// <summary>
    /// Japanese expects the English wording. The total of 24 comes from the 4 by 6 board used
    /// below.
    /// </summary>
    public static readonly TheoryData<DeviceLanguage, string> Wordings = new()
    {
        { DeviceLanguage.English, "Placed 0 / 24" },
        { DeviceLanguage.Japanese, "Placed 0 / 24" },
        { DeviceLanguage.Spanish, "Colocadas 0 / 24" },
        { DeviceLanguage.Chinese, "已放好 0 / 24" },
        { DeviceLanguage.ChineseTraditional, "已放好 0 / 24" },
    };

    [Theory]
    [MemberData(nameof(Wordings))]
    public void The_counter_shows_the_board_at_once_in_the_device_language(DeviceLanguage language, string expected)
    {
        var (_, _, caption) = Counting(4, 6, language);
        Assert.Equal(expected, caption.Content);
    }

    [Theory]
    [MemberData(nameof(BoardFixture.Sizes), MemberType = typeof(BoardFixture))]
    public void Each_lock_into_place_counts_and_the_last_reaches_the_total(int w, int h)
    {
        var (f, _, caption) = Counting(w, h);
        var placed = 0;
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                f.MoveTo(j, i, f.Home(j, i));
                f.Release(j, i);
                placed++;
                // Checked after every release, so a lock counted twice or missed shows at the
                // piece where it happens.
                Assert.Equal($"Placed {placed} / {w * h}", caption.Content);
            }
        }
        Assert.Equal(w * h, f.Assemble.PlacedCount);
    }

    [Fact]
    public void A_snap_between_neighbours_does_not_count_and_the_text_is_not_rewritten()
    {
        var (f, _, caption) = Counting();
        var rewrites = 0;
        // Counts the board's announcements, since comparing the text alone would not reveal a
        // rewrite with the same words.
        f.Assemble.PlacedChanged += _ => rewrites++;
        // One cell to the right of [0,0], flush with it but away from the home of [1,0], so the
        // release joins the two without locking either.
        var beside = f.Piece(0, 0).Transform.Position + new Vector3(f.Cell, 0f, 0f);
        f.MoveTo(1, 0, beside);
        f.Release(1, 0);
        Assert.True(BoardFixture.IsGrouped(f.Piece(1, 0)));
        Assert.Equal(0, rewrites);
        Assert.Equal("Placed 0 / 16", caption.Content);
    }

    [Fact]
    public void A_counter_given_a_new_board_no_longer_follows_the_old_one()
    {
        var (f, counter, caption) = Counting();
        // A different size makes the boards tell apart by total: 24 here, 16 on the old one.
        var other = new BoardFixture(4, 6);
        other.ScatterApart();
        counter.Watch(other.Assemble);
        Assert.Equal("Placed 0 / 24", caption.Content);

        f.MoveTo(0, 0, f.Home(0, 0));
        f.Release(0, 0);
        Assert.True(f.Placed(0, 0));
        // Had the counter still listened to the old board, its lock would have changed this text.
        Assert.Equal("Placed 0 / 24", caption.Content);

        counter.Watch(null);
        Assert.Equal("", caption.Content);
    }

    [Fact]
    public void A_restored_board_announces_its_placed_pieces()
    {
        var (f, _, caption) = Counting();
        var progress = f.Controller.AddComponent<BoardProgress>();
        f.MoveTo(0, 0, f.Home(0, 0));
        f.Release(0, 0);
        f.MoveTo(3, 3, f.Home(3, 3));
        f.Release(3, 3);
        var saved = progress.Capture(f.Assemble);

        var again = new BoardFixture(4, 4);
        again.ScatterApart();
        var counter = again.Controller.AddComponent<PlacedCounter>();
        counter.caption = caption;
        // Watching starts before the restore, so the text can reach 2 only through what the
        // restore announces.
        counter.Watch(again.Assemble);
        Assert.Equal("Placed 0 / 16", caption.Content);
        // The saved text goes into the second board's own preferences, under the key that
        // TryRestore reads.
        again.Prefs.SetString("board", saved.ToText());
        Assert.True(again.Controller.AddComponent<BoardProgress>().TryRestore("board", again.Assemble, out _));
        Assert.Equal("Placed 2 / 16", caption.Content);
    }
}
