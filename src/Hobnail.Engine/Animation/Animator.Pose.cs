/*
 * Writes the current clip at clipTime onto the animator's node tree. ApplyPose returns early when
 * the entry and time it last posed still stand, then goes through the tracks in list order, finds
 * each target node once, evaluates the track and writes the value to the node or its components.
 * SetTint does the writing for colour tracks, and for alpha tracks whose node has no AlphaGroup.
 * Where two tracks drive the same property of one node, the later track wins.
 */
namespace Hobnail.Engine;

// The current clip's pose: each track written onto the node its path names.
public sealed partial class Animator
{
    private void ApplyPose()
    {
        // A state must have been entered before this is called; current is not checked for null
        // here.
        var state = current!;
        // A clip whose tracks never change poses once per entry, as a clip that has ended does.
        if (posedEnter == enterCount && (posedTime == clipTime || state.Clip.IsConstant))
        {
            return;
        }
        posedEnter = enterCount;
        posedTime = clipTime;
        var rt = Runtime(state);
        var tracks = state.Clip.TrackList;
        var bindings = rt.Bindings;
        // An animator whose node is in no world poses in full, with motion.
        bool visible = Node.World?.PosesVisible ?? true;
        bool still = Node.World?.ReducedMotion ?? false;
        // A track beyond the end of the bindings is skipped instead of being indexed out of range.
        for (int i = 0; i < tracks.Count && i < bindings.Length; i++)
        {
            var track = tracks[i];
            if (!visible && track.Property != AnimatedProperty.Active)
            {
                continue;
            }
            // Taken by reference so that the node and frame stored below stay in the array for
            // later poses.
            ref var b = ref bindings[i];
            if (!b.Resolved)
            {
                // The lookup runs once per binding and a miss is remembered too, so a node added
                // under this path later is not found while Resolved stays set.
                b.Target = Node.Find(track.Path);
                b.Resolved = true;
                // No frame has been written yet, so the first one differs from this, even frame 0.
                b.LastFrame = int.MinValue;
            }
            var target = b.Target;
            if (target == null || target.IsDestroyed)
            {
                continue;
            }
            var v = track.Evaluate(still && track.Motion ? track.EndTime : clipTime);
            switch (track.Property)
            {
                case AnimatedProperty.PositionX:
                {
                    var p = target.LocalPosition;
                    if (p.X != v.X)
                    {
                        p.X = v.X;
                        target.LocalPosition = p;
                    }
                    break;
                }
                case AnimatedProperty.PositionY:
                {
                    var p = target.LocalPosition;
                    // Scalar tracks carry their value in X, so the Y position is read from v.X as
                    // well.
                    if (p.Y != v.X)
                    {
                        p.Y = v.X;
                        target.LocalPosition = p;
                    }
                    break;
                }
                case AnimatedProperty.Scale:
                case AnimatedProperty.ScaleX:
                case AnimatedProperty.ScaleY:
                {
                    var s = target.LocalScale;
                    var n = s;
                    // From a scale of (1, 1), a value of 2 gives (2, 2) for Scale, (2, 1) for
                    // ScaleX and (1, 2) for ScaleY.
                    if (track.Property != AnimatedProperty.ScaleY)
                    {
                        n.X = v.X;
                    }
                    if (track.Property != AnimatedProperty.ScaleX)
                    {
                        n.Y = v.X;
                    }
                    if (n != s)
                    {
                        target.LocalScale = n;
                    }
                    break;
                }
                case AnimatedProperty.Rotation:
                    if (target.LocalRotation != v.X)
                    {
                        target.LocalRotation = v.X;
                    }
                    break;
                case AnimatedProperty.Color:
                    SetTint(target, new Color(v.X, v.Y, v.Z, v.W), alphaOnly: false);
                    break;
                case AnimatedProperty.Alpha:
                {
                    var group = target.GetComponent<AlphaGroup>();
                    if (group != null)
                    {
                        group.Alpha = v.X;
                    }
                    else
                    {
                        SetTint(target, new Color(0f, 0f, 0f, v.X), alphaOnly: true);
                    }
                    break;
                }
                case AnimatedProperty.Frame:
                {
                    // Rounds towards negative infinity: 2.9 gives 2, and -0.5 gives -1.
                    int frame = (int)MathF.Floor(v.X);
                    // Compared with the frame this track last wrote, not the component's own, so a
                    // frame set elsewhere stands until the track reaches another number.
                    if (frame != b.LastFrame)
                    {
                        b.LastFrame = frame;
                        var frames = target.GetComponent<SpriteFrameAnimation>();
                        if (frames != null)
                        {
                            frames.Frame = frame;
                        }
                    }
                    break;
                }
                case AnimatedProperty.Active:
                    // A linear track from 0 to 1 switches the node on halfway between its keys.
                    target.SetActive(v.X >= 0.5f);
                    break;
            }
        }
    }

    /// <summary>
    /// With alphaOnly, each tintable keeps its own red, green and blue, and only the alpha of the
    /// given colour is used.
    /// </summary>
    private static void SetTint(Node target, Color color, bool alphaOnly)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ITintable t)
            {
                t.Color = alphaOnly ? t.Color.WithAlpha(color.A) : color;
            }
        }
    }
}
