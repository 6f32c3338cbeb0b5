using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;

namespace Game.puzzle;

/// <summary>
/// Gets the board the player is likely to open next ready on a worker while the level list or the gallery is looked at:
/// its template is read, a copy of it made (out of any scene) and its picture decoded, so the
/// click only puts the copy in the scene. At most one board is prepared; a picture decoded for it
/// and not opened is released again, so it costs memory only while it is the likely one.
/// </summary>
public sealed class BoardPreparation(World world)
{
    private PictureJob? _job;
    private Task<SceneObject?>? _copy;

    /// <summary>The template and picture being made ready, or null.</summary>
    public ObjectTemplate? Template { get; private set; }

    public Texture? Picture => _job?.Picture;

    /// <summary>The reading and copying of the template, while one was started; for tests and benchmarks.</summary>
    public Task? TemplateWork => _copy;

    /// <summary>The decoding of the picture, while one was started.</summary>
    public Task? PictureWork => _job?.Work;

    /// <summary>
    /// Makes <paramref name="template"/> and <paramref name="picture"/> ready on the worker. A
    /// picture prepared before and not this one is released. Neither is touched when already made
    /// ready (a read template, a picture decoded or held by the drawing backend).
    /// </summary>
    public void Prepare(ObjectTemplate? template, Texture? picture)
    {
        if (!ReferenceEquals(template, Template) || _copy is null)
        {
            Template = template;
            // The copy is made from the tree read on the same worker; a template that cannot be read gives none.
            _copy = template is null ? null : world.Work.Run(() => template.IsReadable ? world.CopyDetached(template) : null);
        }
        if (ReferenceEquals(picture, _job?.Picture))
            return;
        ReleasePicture();
        if (picture is null)
            return;
        var job = new PictureJob(picture);
        _job = job;
        if (picture.IsDecoded || picture.BackendHoldsCopy)
            return;
        job.Work = world.Work.Run(() =>
        {
            picture.EnsureDecoded();
            // Let go while decoding: the release on the frame thread may have found nothing to drop yet.
            if (job.Released)
                picture.ReleaseDecodedPixels();
            return true;
        });
    }

    /// <summary>
    /// The copy of <paramref name="template"/> made ahead, when it is ready, for the opening to put
    /// in the scene; null when none is (the opening copies the template itself then). A copy is
    /// given once; the next preparation makes another.
    /// </summary>
    public SceneObject? TakeCopy(ObjectTemplate template)
    {
        if (!ReferenceEquals(template, Template) || _copy is not { IsCompletedSuccessfully: true } done)
            return null;
        _copy = null;
        return done.Result;
    }

    /// <summary>
    /// Puts a board of <paramref name="template"/> in the scene at <paramref name="position"/>: the
    /// copy made ahead when it is ready (only its placing is left for this frame), else a copy made now.
    /// </summary>
    public SceneObject Place(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        SceneObject board;
        if (TakeCopy(template) is { } ready)
        {
            ready.Transform.Position = position;
            ready.Transform.Rotation = rotation;
            world.Place(ready, null, keepWorld: true);
            board = ready;
        }
        else
            board = world.Instantiate(template, position, rotation);
        board.Name = template.Root.Name;
        return board;
    }

    /// <summary>
    /// The player opened a board with <paramref name="inPlay"/>: a different picture prepared
    /// is released; the same one goes to the drawing backend, which gives up its pixels itself.
    /// </summary>
    public void Opened(Texture? inPlay)
    {
        if (!ReferenceEquals(inPlay, _job?.Picture))
            ReleasePicture();
        _job = null;
    }

    /// <summary>The player went elsewhere: a picture decoded ahead is released, and the copy let go.</summary>
    public void Release()
    {
        Template = null;
        _copy = null;
        ReleasePicture();
    }

    private void ReleasePicture()
    {
        if (_job is not { } job)
            return;
        _job = null;
        if (job.Work is null)
            return;
        job.Released = true;
        // Only pixels exactly as decoded from the file are dropped, so a draw that needs them decodes them again.
        if (!job.Picture.BackendHoldsCopy)
            job.Picture.ReleaseDecodedPixels();
    }

    private sealed class PictureJob(Texture picture)
    {
        private volatile bool _released;

        public Texture Picture { get; } = picture;

        public Task? Work { get; set; }

        public bool Released
        {
            get => _released;
            set => _released = value;
        }
    }
}
