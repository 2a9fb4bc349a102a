using System.Runtime;
using Vantor.Engine.Core;

namespace Vantor.Game.Stage;

/// <summary>
/// While a stage is on screen the collector runs in its sustained low-latency mode: no blocking full collection
/// (the ones that took a frame of 30 ms or more as the first notes came), only background ones, and the full
/// compacting pass the window makes after a scene load is made in the lead-in. The mode before comes back when
/// the stage goes.
/// </summary>
public sealed class StageGcLatency : Behaviour
{
    private GCLatencyMode before = GCLatencyMode.Interactive;
    private bool set;

    protected override void Awake()
    {
        before = GCSettings.LatencyMode;
        // Only where a background collector runs (workstation or server with concurrency); else nothing changes.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        set = GCSettings.LatencyMode == GCLatencyMode.SustainedLowLatency;
    }

    protected override void OnDestroy()
    {
        if (set) GCSettings.LatencyMode = before;
    }
}
