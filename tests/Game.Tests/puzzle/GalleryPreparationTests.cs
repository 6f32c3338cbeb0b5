/*
 * Checks that the gallery copies a board before the player asks for it. Selecting a picture makes
 * the prefab at the index of the stored record the template, and its copying waits in scene.Work
 * until the test runs it and awaits the result. Starting that difficulty puts the very same object
 * in play, while another difficulty gets a different one. Going back to the menu clears both the
 * template and its work.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>The gallery makes the likely board ready on a worker, puts that copy in play, and lets it go when the player leaves.</summary>
public sealed class GalleryPreparationTests
{
    private static readonly Color32 Red = new(200, 60, 60);

    private static CatalogueScene SelectedAt(int record)
    {
        var scene = new CatalogueScene("");
        scene.AddBoards();
        scene.AddPicture(0, Red);
        // The record goes in before the picture is selected, because the selection picks the
        // template from it.
        scene.Store.SetInt(CatalogueRules.RecordKey(0), record);
        scene.Ui.SeleccionarImagen(0);
        return scene;
    }

    private static async Task<SceneObject> Prepared(CatalogueScene scene)
    {
        // Runs the waiting copy work on demand, so the await below does not depend on a real
        // worker's timing.
        scene.Work.RunAll();
        return (await (Task<SceneObject?>)scene.Level.Preparation.TemplateWork!)!;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public async Task The_next_difficulty_s_board_is_copied_ahead_and_that_copy_is_put_in_play(int record)
    {
        using var scene = SelectedAt(record);
        Assert.Same(scene.Ui.prefabsPuzzle[record], scene.Level.Preparation.Template);
        var copy = await Prepared(scene);
        Assert.False(copy.IsInScene);

        scene.Ui.IniciarPuzzle(record);

        Assert.Same(copy, scene.Ui.newPuzzle);
        Assert.True(copy.IsInScene);
        Assert.Equal(scene.Ui.prefabsPuzzle[record]!.Root.Name, copy.Name);
        Assert.Equal(CatalogueRules.BoardPosition(record), copy.Transform.Position);
        // The picture must be on every piece, so each child's main texture is compared by
        // reference with the loaded image.
        Assert.All(Enumerable.Range(0, copy.Transform.ChildCount).Select(copy.Transform.GetChild), p => Assert.Same(scene.Loader.puzzleImageList[0], p.SceneObject.GetComponent<Renderer>()!.Material!.MainTexture));
        // Given once: the copy is not handed out again.
        Assert.Null(scene.Level.Preparation.TakeCopy(scene.Ui.prefabsPuzzle[record]!));
    }

    [Fact]
    public async Task Another_difficulty_chosen_is_copied_at_the_click_and_the_prepared_copy_stays_out_of_the_scene()
    {
        using var scene = SelectedAt(0);
        var copy = await Prepared(scene);

        // Record 0 made board 0 the template, so a start at difficulty 3 cannot use the prepared
        // copy.
        scene.Ui.IniciarPuzzle(3);

        Assert.NotSame(copy, scene.Ui.newPuzzle);
        Assert.False(copy.IsInScene);
        Assert.Equal(scene.Ui.prefabsPuzzle[3]!.Root.Name, scene.Ui.newPuzzle!.Name);
        Assert.Equal(new Vector3(0f, 0f, 0f), scene.Ui.newPuzzle.Transform.Position);
    }

    [Fact]
    public async Task Back_at_the_start_screen_the_prepared_board_is_let_go()
    {
        using var scene = SelectedAt(1);
        await Prepared(scene);

        scene.Ui.VolverAMenu();

        Assert.Null(scene.Level.Preparation.Template);
        Assert.Null(scene.Level.Preparation.TemplateWork);
        Assert.Null(scene.Level.Preparation.TakeCopy(scene.Ui.prefabsPuzzle[1]!));
    }
}
