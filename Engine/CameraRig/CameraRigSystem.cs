/*
 * Virtual cameras and brains join these lists when enabled and leave when disabled. Update and
 * LateUpdate each step the brains set to that phase, and a stepping brain calls back into FindLive
 * for the camera to show. Nothing is cached, so a changed priority counts from the brain's next
 * step.
 */
using SixTrials.Engine.Core;

namespace SixTrials.Engine.CameraRig;

/// <summary>Knows the enabled virtual cameras and brains, and runs the brains at their chosen point of the frame.</summary>
public sealed class CameraRigSystem : IRuntimeSystem
{
    private readonly List<VirtualCamera> cameras = new();
    private readonly List<CameraBrain> brains = new();
    private long sequence;

    public int Order => 800;
    public IReadOnlyList<VirtualCamera> Cameras => cameras;

    internal void Register(VirtualCamera cam)
    {
        // Stamped even if already listed, so the latest camera to register wins ties.
        cam.activationSequence = ++sequence;
        if (!cameras.Contains(cam)) cameras.Add(cam);
    }

    internal void Unregister(VirtualCamera cam) => cameras.Remove(cam);
    internal void Register(CameraBrain b) { if (!brains.Contains(b)) brains.Add(b); }
    internal void Unregister(CameraBrain b) => brains.Remove(b);

    /// <summary>Highest priority wins; on a tie, the most recently activated.</summary>
    public VirtualCamera? FindLive()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            // Priorities 10, 10, 5 with sequences 1, 2, 3 pick the second camera.
            if (best == null || c.priority > best.priority || (c.priority == best.priority && c.activationSequence > best.activationSequence))
                best = c;
        }
        return best;
    }

    public bool IsLive(VirtualCamera cam)
    {
        for (int i = 0; i < brains.Count; i++) if (brains[i].IsLive(cam)) return true;
        return false;
    }

    public void Update() => Run(BrainUpdateMethod.Update);
    public void LateUpdate() => Run(BrainUpdateMethod.LateUpdate);

    private void Run(BrainUpdateMethod when)
    {
        for (int i = 0; i < brains.Count; i++)
        {
            var b = brains[i];
            if (b.updateMethod != when) continue;
            // Caught per brain, so one that throws is logged and the loop goes on.
            try { b.ManualUpdate(); }
            catch (Exception ex) { b.Runtime.Log.Exception(b, "CameraBrain", ex); }
        }
    }
}
