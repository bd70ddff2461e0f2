using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Film;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using GameHost.Framework.Seams;

namespace GameHost.HotUpdate;

/// <summary>
/// The loading screen's film routine, one step per frame: the logo film in full at every launch, then the
/// opening film, in full only until it has once been started ("FinishVideo"); the skip ends it at the next frame.
/// </summary>
internal sealed class LoadingFilms
{
    // Frames of the logo on screen before the skip's texts are prepared: the first ones after its first show are the
    // film's busiest (its pictures start coming), later ones have time to spare.
    private const int SkipPreparedAfter = 20;

    private readonly LoadingController _screen;
    private readonly SceneObject? _video;
    private readonly SceneObject? _videoBg;
    private readonly SceneObject? _window;
    private readonly SceneObject? _skip;
    private RawImage? _picture;
    private Engine.Core.Color _pictureColor;
    private bool _shown;
    private List<UIText>? _skipTexts;
    private int _framesShown;
    private int _skipPrepared;
    private RenderTexture? _target;

    public LoadingFilms(LoadingController screen, SceneObject? video, SceneObject? videoBg, SceneObject? window, SceneObject? skip)
    {
        _screen = screen;
        _video = video;
        _videoBg = videoBg;
        _window = window;
        _skip = skip;
    }

    public IEnumerator Run()
    {
        if (_video is null)
        {
            yield return null;
            yield break;
        }
        var clock = _screen.Runtime.Clock;
        var frameRate = clock.TargetFrameRate;
        clock.TargetFrameRate = -1;
        _window?.SetActive(false);
        _skip?.SetActive(false);
        _video.SetActive(true);
        _videoBg?.SetActive(false);
        _screen.isFinishVideo = _screen.Runtime.Preferences.GetString(LoadingController.FinishVideoKey).Length > 0;

        if (LoadingController.isPlayEnd)
        {
            yield return null;
        }
        else if (FilmClip.LoadBuiltIn("logo") is { } logo)
        {
            LoadingController.isPlayEnd = true;
            var player = SetUpPlayer();
            player.Clip = logo;
            player.TargetTexture = Target(_screen.logoSize, "logo");
            HostSeams.Platform.CSThinkingTrack("velmor logo");
            player.Prepare();
            for (var waited = 0; !player.IsPrepared && !Failed(player); waited++)
            {
                // From the preparation's third frame the picture is drawn, invisible: the frame that first shows
                // the film then finds its shader and its texture's first use done (a software renderer compiles
                // both at the first draw, tens of milliseconds).
                if (waited == 2) DrawInvisibly();
                yield return null;
            }
            player.Play();
            while (player.IsPlaying)
            {
                if (player.Frame > 1 && !_shown)
                {
                    _videoBg?.SetActive(true);
                    Show();
                }
                else if (_shown && ++_framesShown > SkipPreparedAfter) PrepareSkip();
                yield return null;
            }
            player.Stop();
            HidePicture();
            _videoBg?.SetActive(false);

            if (FilmClip.LoadBuiltIn("opencg") is { } cg)
            {
                player.Clip = cg;
                player.TargetTexture = Target(_screen.cgSize, "opencg");
                HostSeams.Platform.CSThinkingTrack("CGStart");
                _screen.isPlay = true;
                _screen.Runtime.Preferences.SetString(LoadingController.FinishVideoKey, "true");
                _skip?.SetActive(true);
                _screen.SkipClick?.AddListener(_screen.OnSkipClick);
                player.Prepare();
                if (!_screen.isFinishVideo)
                {
                    while (!player.IsPrepared && !Failed(player)) yield return null;
                }
                player.Play();
                while (!_screen.isFinishVideo && _screen.isPlay && player.IsPlaying)
                {
                    if (player.Frame > 1 && !_shown) Show();
                    yield return null;
                }
                player.Stop();
                HidePicture();
                _video.SetActive(false);
                _videoBg?.SetActive(false);
                _screen.SkipClick?.RemoveListener(_screen.OnSkipClick);
                _skip?.SetActive(false);
                _window?.SetActive(true);
                yield return null;
            }
        }

        ReleaseTarget();
        HostSeams.Platform.CSThinkingTrack("CGEnd");
        clock.TargetFrameRate = frameRate;
        _videoBg?.SetActive(false);
        _video.SetActive(false);
        _skip?.SetActive(false);
        _window?.SetActive(true);
        yield return null;
    }

    private FilmPlayer SetUpPlayer()
    {
        var sound = _video!.AddComponent<SoundSource>();
        sound.SpatialBlend = 0;
        var player = _video.GetOrAddComponent<FilmPlayer>();
        player.AudioOutput = sound;
        _screen.player1 = player;
        _picture = _video.GetOrAddComponent<RawImage>();
        _pictureColor = _picture.Color;
        _picture.Enabled = false;
        return player;
    }

    /// <summary>
    /// The film's target: the previous film's when it has the size (its pixel buffer and GPU texture serve
    /// again, so the second film's start makes neither), else a new one.
    /// </summary>
    private RenderTexture Target(System.Numerics.Vector2 size, string name)
    {
        int width = Math.Max(1, (int)size.X), height = Math.Max(1, (int)size.Y);
        if (_target is { IsDestroyed: false } kept && kept.Width == width && kept.Height == height)
        {
            kept.Name = name;
            return kept;
        }
        ReleaseTarget();
        return _target = new RenderTexture(width, height, name);
    }

    private void Show()
    {
        _shown = true;
        _picture!.Color = _pictureColor;
        _picture.Enabled = true;
        _picture.Texture = _target;
    }

    // The skip's texts are laid out while the logo plays, hidden: the opening film's start then finds their glyphs
    // rasterised and the font's atlas on the GPU (together tens of milliseconds in a frame that has none to spare).
    // One step a frame: first every atlas goes up whole, then one text's glyphs a frame (their rows go up with them).
    private void PrepareSkip()
    {
        if (_skip is null) return;
        _skipTexts ??= _skip.GetComponentsInChildren<UIText>(includeInactive: true);
        if (_skipPrepared > _skipTexts.Count) return;
        if (_skipPrepared == 0)
        {
            foreach (var text in _skipTexts) _screen.Runtime.Rendering.UploadAhead(text.Font.Atlas);
        }
        else
        {
            _skipTexts[_skipPrepared - 1].Prepare();
        }
        _skipPrepared++;
    }

    private void DrawInvisibly()
    {
        if (_picture is null || _target is null) return;
        _picture.Color = _pictureColor with { a = 0 };
        _picture.Enabled = true;
        _picture.Texture = _target;
    }

    private void HidePicture()
    {
        _shown = false;
        if (_picture is null) return;
        _picture.Color = _pictureColor;
        _picture.Texture = null;
        _picture.Enabled = false;
    }

    private void ReleaseTarget()
    {
        _target?.Destroy();
        _target = null;
        HidePicture();
    }

    // A film that cannot be read ends its wait: the screen goes on without it.
    private static bool Failed(FilmPlayer player) => !player.IsPrepared && !player.IsPreparing;
}
