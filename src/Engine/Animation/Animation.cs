using System.Numerics;

namespace Engine.Animation;

/// <summary>One clip: moves and turns a child of the animated object from one pose to another over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    public string Name = "";
    public float Length = 1f;
    /// <summary>Child path of the moved part, "" for the object itself.</summary>
    public string Target = "";
    public Vector3 FromPosition;
    public Vector3 ToPosition;
    public Vector3 FromRotation;
    public Vector3 ToRotation;
}

/// <summary>Plays clips by name, easing the target from the clip's first pose to its last.</summary>
public sealed class Animation : Component
{
    public List<AnimationClip> Clips = new();

    private AnimationClip? _playing;
    private float _time;

    public string? Playing => _playing?.Name;
    public bool IsPlaying => _playing != null && _time < _playing.Length;
    public int PlayCount { get; private set; }

    public bool Play(string clipName)
    {
        var clip = Clips.FirstOrDefault(c => c.Name == clipName);
        if (clip == null) return false;
        _playing = clip;
        _time = 0;
        PlayCount++;
        Apply(0);
        return true;
    }

    protected override void Update()
    {
        if (_playing == null || _time >= _playing.Length) return;
        _time = MathF.Min(_time + DeltaTime, _playing.Length);
        Apply(_playing.Length <= 0 ? 1 : _time / _playing.Length);
    }

    private void Apply(float t)
    {
        var clip = _playing!;
        var target = clip.Target.Length == 0 ? GameObject : GameObject.FindChild(clip.Target);
        if (target == null) return;
        float s = t * t * (3 - 2 * t);
        target.LocalPosition = Vector3.Lerp(clip.FromPosition, clip.ToPosition, s);
        target.LocalRotation = Quaternion.Slerp(MathUtil.FromEuler(clip.FromRotation), MathUtil.FromEuler(clip.ToRotation), s);
    }
}
