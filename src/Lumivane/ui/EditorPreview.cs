using System.Numerics;
using Lumivane.CameraControl;
using Lumivane.Core;
using Lumivane.Editor;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// The level being edited, built in the world behind the editor and seen from above and behind the cursor, so the
/// level maker sees what the runner will meet there. The world is built again a moment after the edits stop (a
/// build of a long level takes a while), and the camera glides with the cursor while the rig is held.
/// </summary>
public sealed class EditorPreview
{
    /// <summary>Seconds without an edit before the world is built again.</summary>
    public const float RebuildDelay = 0.3f;
    private static readonly Vector3 s_eye = new(0f, 12f, -18f), s_look = new(0f, 0f, 16f);

    private int _builtVersion = -1;
    private float _changedAt;
    private int _seenVersion = -1;
    private float _cameraZ;

    /// <summary>The editor takes the camera: the run's rig lets go until <see cref="Leave"/>.</summary>
    public void Enter(float cursor)
    {
        if (Camera.main?.GetComponent<CameraFollow>() is { } rig) rig.enabled = false;
        _builtVersion = -1;
        _cameraZ = cursor;
    }

    public void Leave()
    {
        if (Camera.main?.GetComponent<CameraFollow>() is { } rig) rig.enabled = true;
    }

    /// <summary>Once a frame while the editor is up.</summary>
    public void Tick(LevelEditor editor, float now, float dt, bool force = false)
    {
        int version = editor.Draft.Version;
        if (version != _seenVersion)
        {
            _seenVersion = version;
            _changedAt = now;
        }
        if (version != _builtVersion && (force || _builtVersion < 0 || now - _changedAt >= RebuildDelay)) Build(editor);

        if (Camera.main is not { } camera) return;
        // A glide that covers most of the way in a fifth of a second, so the view follows the keys without a jolt.
        _cameraZ += (editor.Cursor - _cameraZ) * (1f - MathF.Exp(-dt * 10f));
        var at = new Vector3(0f, 0f, _cameraZ);
        camera.transform.position = at + s_eye;
        camera.transform.LookAt(at + s_look);
    }

    /// <summary>Lays the draft in the world through the track builder, as a test-play or the game would.</summary>
    public void Build(LevelEditor editor)
    {
        _builtVersion = editor.Draft.Version;
        if (EngineObject.FindObjectOfType<SimpleTrackBuilder>() is not { } builder) return;
        builder.OwnLevel = editor.Draft.Layout;
        builder.BuildLevel(LevelDatabase.FirstOfTier(editor.Draft.Header.Tier));
    }
}
