using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Animation;

/// <summary>
/// A keyframed clip. Rotations blend by spherical interpolation between keys, positions linearly. Before the
/// first key a track holds the first key, after the last it holds the last, except in a looping state, where
/// it blends from the last key back to the first (as if the first key were repeated at the clip's end).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<BoneTrack> tracks, IReadOnlyList<AnimationEvent> events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        _tracks = tracks.ToArray();
        Tracks = _tracks;
        var sorted = new List<AnimationEvent>(events);
        sorted.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        _events = sorted.ToArray();
        Events = _events;
    }

    // Arrays behind the read-only lists: sampling and event collection run every frame and must not box an enumerator.
    private readonly BoneTrack[] _tracks;
    private readonly AnimationEvent[] _events;

    internal ReadOnlySpan<AnimationEvent> EventSpan => _events;

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>The clip's own looping; a state may override it.</summary>
    public bool Loop { get; }

    public IReadOnlyList<BoneTrack> Tracks { get; }

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>Samples every track at <paramref name="time"/> seconds (already brought into [0, Length]) into the pose.</summary>
    public void Sample(float time, bool loop, Pose pose)
    {
        foreach (BoneTrack t in _tracks)
        {
            if (t.HasRotation)
            {
                pose.Rotations[t.Bone] = SampleRotation(t.RotationTimes, t.Rotations, time, loop);
                pose.HasRotation[t.Bone] = true;
            }
            if (t.HasPosition)
            {
                pose.Positions[t.Bone] = SamplePosition(t.PositionTimes, t.Positions, time, loop);
                pose.HasPosition[t.Bone] = true;
            }
        }
    }

    private Quat SampleRotation(float[] times, Quat[] keys, float time, bool loop)
    {
        Locate(times, time, loop, out int a, out int b, out float f);
        return a == b ? keys[a] : Quat.Slerp(keys[a], keys[b], f);
    }

    private Vec3 SamplePosition(float[] times, Vec3[] keys, float time, bool loop)
    {
        Locate(times, time, loop, out int a, out int b, out float f);
        return a == b ? keys[a] : Vec3.Lerp(keys[a], keys[b], f);
    }

    /// <summary>The two keys around <paramref name="time"/> and the fraction between them.</summary>
    private void Locate(float[] times, float time, bool loop, out int a, out int b, out float f)
    {
        int n = times.Length;
        f = 0f;
        if (n == 1 || time <= times[0])
        {
            a = b = 0;
            // Looping with a first key after 0: still on the way from the last key (of the pass before) to it.
            float wrap = Length - times[n - 1] + times[0];
            if (loop && n > 1 && time < times[0] && wrap > 1e-6f)
            {
                a = n - 1;
                f = (time + Length - times[n - 1]) / wrap;
            }
            return;
        }
        if (time >= times[n - 1])
        {
            a = b = n - 1;
            // Looping: from the last key back to the first, which stands again at Length + its own time.
            float span = Length - times[n - 1] + times[0];
            if (loop && span > 1e-6f && time < Length)
            {
                b = 0;
                f = (time - times[n - 1]) / span;
            }
            return;
        }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        a = lo;
        b = hi;
        float d = times[hi] - times[lo];
        f = d > 1e-9f ? (time - times[lo]) / d : 1f;
    }
}
