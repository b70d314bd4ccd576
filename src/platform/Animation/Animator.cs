using System.Numerics;
using System.Text;
using MyApp.Platform.Core;
using MyApp.Platform.Timing;

namespace MyApp.Platform.Animation;

/// <summary>
/// Plays clips on the bones under its object: states by name hash, cross-fades over a fraction of the current state's
/// length, and state behaviours told on entry. Bones are found by name; a bone no clip names keeps its rest pose.
/// </summary>
public sealed class Animator : Component
{
    // Entering a state may start another (a behaviour that ends its state at once); this bounds such chains per frame.
    private const int MaxEntriesPerFrame = 8;

    private readonly Dictionary<int, AnimatorState> states = [];
    private readonly Dictionary<AnimatorState, BoneCurves?[]> boundCurves = [];
    private readonly HashSet<int> unknownStatesReported = [];
    private readonly HashSet<(string Clip, string Bone)> warnedMissing = [];
    private readonly List<Transform> bones = [];
    private readonly Dictionary<string, int> boneIndex = new(StringComparer.Ordinal);
    private Pose[] rest = [];
    private Pose[] frozen = [];
    private bool bindingDirty = true;
    private Transform? skeletonRoot;

    private AnimatorState? current;
    private float currentTime;
    private AnimatorState? source;
    private float sourceTime;
    private bool sourceFrozen;
    private bool inTransition;
    private float transitionDuration;
    private float transitionElapsed;
    private AnimatorState? pendingEntry;

    /// <summary>Scales the advance of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The states by name hash.</summary>
    public IReadOnlyCollection<AnimatorState> States => states.Values;

    /// <summary>True while a cross-fade blends the previous state into the current one.</summary>
    public bool IsInTransition => inTransition;

    /// <summary>Where the clips' bones are looked up by name (the animator's own object when unset); set before the first evaluation.</summary>
    public Transform? SkeletonRoot
    {
        get => skeletonRoot;
        set
        {
            skeletonRoot = value;
            bones.Clear();
            boneIndex.Clear();
            rest = [];
            bindingDirty = true;
        }
    }

    /// <summary>The bones the clips drive, once bound.</summary>
    public IReadOnlyList<Transform> BoundBones => bones;

    /// <summary>The hash a state is known by: FNV-1a of the name's UTF-8 bytes.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            hash = (hash ^ b) * 16777619u;
        }

        return unchecked((int)hash);
    }

    /// <summary>Adds a state; a name used twice is a programmer error.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, bool loop, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(speed);
        var state = new AnimatorState(name, clip, loop, speed);
        if (!states.TryAdd(state.NameHash, state))
        {
            throw new ArgumentException($"The animator already has a state named {name} (or one with the same hash).", nameof(name));
        }

        bindingDirty = true;
        return state;
    }

    public bool HasState(int stateHash) => states.ContainsKey(stateHash);

    public AnimatorState? GetState(int stateHash) => states.GetValueOrDefault(stateHash);

    /// <summary>The state now playing (the destination during a cross-fade); default when none plays.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0) => current is null ? default : InfoOf(current, currentTime);

    /// <summary>Switches to a state at once, from its start.</summary>
    public void Play(int stateHash)
    {
        if (Find(stateHash) is { } state)
        {
            Enter(state);
            inTransition = false;
        }
    }

    /// <summary>
    /// Blends from what plays now into a state started from its beginning, over the given fraction of the current
    /// state's length (an immediate switch when nothing plays yet or the fraction gives no time).
    /// </summary>
    public void CrossFade(int stateHash, float normalizedTransitionDuration)
    {
        if (Find(stateHash) is not { } state)
        {
            return;
        }

        var duration = current is null || !(normalizedTransitionDuration > 0f) ? 0f : normalizedTransitionDuration * current.Length;
        if (!(duration > 0f) || float.IsInfinity(duration))
        {
            Play(stateHash);
            return;
        }

        EnsureBound();
        if (inTransition)
        {
            // An interrupted blend continues from the pose it had reached, held still while the new one fades in.
            for (var i = 0; i < bones.Count; i++)
            {
                frozen[i] = Pose.Of(bones[i]);
            }

            sourceFrozen = true;
            source = null;
        }
        else
        {
            source = current;
            sourceTime = currentTime;
            sourceFrozen = false;
        }

        Enter(state);
        inTransition = true;
        transitionDuration = duration;
        transitionElapsed = 0f;
    }

    /// <summary>
    /// Finds the bones the states' clips name, and takes their rest poses, now instead of at the first evaluation
    /// (a scene composed ahead binds its animators before its first frame). Nothing is bound again until the states,
    /// the skeleton root or <see cref="Rebind"/> ask for it.
    /// </summary>
    public void Bind() => EnsureBound();

    /// <summary>Finds the bones the states' clips name again (after the hierarchy changed); rest poses already taken are kept.</summary>
    public void Rebind() => bindingDirty = true;

    /// <summary>Tells entered states' behaviours, advances time and writes the pose onto the bones.</summary>
    public void Evaluate(float deltaTime)
    {
        EnsureBound();
        for (var i = 0; i < MaxEntriesPerFrame && pendingEntry is { } entered; i++)
        {
            pendingEntry = null;
            var info = InfoOf(entered, 0f);
            foreach (var behaviour in entered.Behaviours)
            {
                behaviour.OnStateEnter(this, info, 0);
            }
        }

        if (current is null)
        {
            return;
        }

        var step = Math.Max(0f, deltaTime) * Speed;
        currentTime += step * current.Speed;
        if (inTransition)
        {
            if (source is not null)
            {
                sourceTime += step * source.Speed;
            }

            // Fixed steps rarely add up exactly, so a blend a rounding error short of its end counts as done.
            transitionElapsed += step;
            if (transitionElapsed >= transitionDuration * (1f - 1e-5f))
            {
                inTransition = false;
                source = null;
            }
        }

        var weight = inTransition ? transitionElapsed / transitionDuration : 1f;
        var to = boundCurves[current];
        var from = source is null ? null : boundCurves[source];
        var toTime = ClipTime(current, currentTime);
        var fromTime = source is null ? 0f : ClipTime(source, sourceTime);
        for (var i = 0; i < bones.Count; i++)
        {
            var pose = Sample(to[i], toTime, rest[i]);
            if (inTransition)
            {
                var start = sourceFrozen ? frozen[i] : Sample(from![i], fromTime, rest[i]);
                pose = Pose.Blend(start, pose, weight);
            }

            pose.ApplyTo(bones[i]);
        }
    }

    protected override void LateUpdate() => Evaluate(Time.DeltaTime);

    private static float ClipTime(AnimatorState state, float time)
    {
        var length = state.Clip?.Length ?? 0f;
        if (length <= 0f)
        {
            return 0f;
        }

        return state.Loop ? time % length : Math.Min(time, length);
    }

    private static Pose Sample(BoneCurves? curves, float time, Pose rest) => curves is null ? rest : new Pose(
        curves.Translation?.Evaluate(time) ?? rest.Position,
        curves.Rotation?.Evaluate(time) ?? rest.Rotation,
        curves.Scale?.Evaluate(time) ?? rest.Scale);

    private AnimatorStateInfo InfoOf(AnimatorState state, float time)
    {
        var length = state.Clip?.Length ?? 0f;
        return new AnimatorStateInfo(state.NameHash, state.Length, length > 0f ? time / length : 0f, state.Loop);
    }

    private AnimatorState? Find(int stateHash)
    {
        if (states.TryGetValue(stateHash, out var state))
        {
            return state;
        }

        if (unknownStatesReported.Add(stateHash))
        {
            Engine.Current.Log.Warning($"Animator on {Name} has no state with hash {stateHash}; the request is ignored.");
        }

        return null;
    }

    private void Enter(AnimatorState state)
    {
        current = state;
        currentTime = 0f;
        pendingEntry = state;
    }

    private void EnsureBound()
    {
        if (!bindingDirty)
        {
            return;
        }

        bindingDirty = false;
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var t in (skeletonRoot.Alive() ?? Transform).EnumerateDepthFirst())
        {
            byName.TryAdd(t.SceneObject.Name, t);
        }

        var clips = states.Values.Select(s => s.Clip).OfType<AnimationClip>().Distinct().ToList();
        foreach (var clip in clips)
        {
            foreach (var name in clip.Bones.Keys.Order(StringComparer.Ordinal))
            {
                if (boneIndex.ContainsKey(name))
                {
                    continue;
                }

                if (byName.TryGetValue(name, out var bone))
                {
                    boneIndex[name] = bones.Count;
                    bones.Add(bone);
                }
                else if (warnedMissing.Add((clip.Name, name)))
                {
                    // One warning per clip and bone, however many channels the clip has for it.
                    Engine.Current.Log.Warning($"Animation clip {clip.Name} animates bone {name}, which the skeleton of {Name} lacks: that channel is skipped.");
                }
            }
        }

        var oldRest = rest;
        rest = new Pose[bones.Count];
        Array.Copy(oldRest, rest, oldRest.Length);
        for (var i = oldRest.Length; i < bones.Count; i++)
        {
            rest[i] = Pose.Of(bones[i]);
        }

        frozen = new Pose[bones.Count];
        boundCurves.Clear();
        foreach (var state in states.Values)
        {
            var curves = new BoneCurves?[bones.Count];
            if (state.Clip is { } clip)
            {
                foreach (var (name, c) in clip.Bones)
                {
                    if (boneIndex.TryGetValue(name, out var i))
                    {
                        curves[i] = c;
                    }
                }
            }

            boundCurves[state] = curves;
        }
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public static Pose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

        public static Pose Blend(Pose a, Pose b, float w) =>
            new(Vector3.Lerp(a.Position, b.Position, w), Quaternion.Slerp(a.Rotation, b.Rotation, w), Vector3.Lerp(a.Scale, b.Scale, w));

        public void ApplyTo(Transform t)
        {
            t.LocalPosition = Position;
            t.LocalRotation = Rotation;
            t.LocalScale = Scale;
        }
    }
}
