using System.Globalization;
using Engine.Objects;
using Engine.UI;

namespace Game.puzzle;

/// <summary>
/// The "placed N / total" line during play. It listens to the board it is given and rewrites its
/// text only when the board says the count changed.
/// </summary>
public sealed class PlacedCounter : Behaviour
{
    public Text? caption;

    /// <summary>The English wording; the text table holds the others.</summary>
    public const string EnglishText = "Placed {0} / {1}";

    private AssemblePieces? _board;

    /// <summary>The board being counted; null while no board is played.</summary>
    [Engine.Templates.TemplateIgnore]
    public AssemblePieces? Board => _board;

    /// <summary>Counts <paramref name="board"/> from now on (and stops counting the previous one).</summary>
    public void Watch(AssemblePieces? board)
    {
        if (_board is not null)
            _board.PlacedChanged -= Show;
        _board = board;
        if (board is null)
        {
            if (caption is { IsAlive: true })
                caption.Content = "";
            return;
        }
        board.PlacedChanged += Show;
        Show(board);
    }

    protected override void OnDestroy() => Watch(null);

    private void Show(AssemblePieces board)
    {
        if (caption is not { IsAlive: true } || !board.IsReady)
            return;
        caption.Content = string.Format(CultureInfo.InvariantCulture, ScreenTexts.Say(World.Platform.Language, EnglishText), board.PlacedCount, board.PieceCount);
    }
}
