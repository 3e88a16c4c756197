using AssetBundles;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Player;

/// <summary>Logs the bundle reference report once, when the game quits or its world ends (the player's
/// --bundle-report; a headless run that reaches its frame count ends without a quit).</summary>
internal sealed class BundleReportAtQuit : Behaviour
{
    private bool _reported;

    public static void Install(World world)
    {
        var holder = new SceneObject(nameof(BundleReportAtQuit));
        holder.KeepAcrossLoads();
        var report = holder.AddComponent<BundleReportAtQuit>();
        world.Ending += report.Report;
    }

    protected override void OnQuit() => Report();

    private void Report()
    {
        if (_reported)
            return;
        _reported = true;
        EngineLog.Info(AssetBundleManager.Instance.GetReferenceReportText());
    }
}
