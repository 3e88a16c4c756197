using System.Globalization;
using System.Text;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Rendering;

/// <summary>
/// A diagnostic: when it starts, lists the renderers of its object and all descendants (inactive ones too)
/// in one log entry and lifts each one's own material to render queue 8000.
/// </summary>
public class GetRenders : Behaviour
{
    protected override void OnStart()
    {
        var renderers = new List<Renderer>();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        var lines = new StringBuilder();
        foreach (var r in renderers)
        {
            if (lines.Length > 0)
                lines.Append('\n');
            lines.AppendFormat(CultureInfo.InvariantCulture, "{0} {1} {2}", r.SceneObject.Name, r.Name, r.GetType().Name);
            r.Material.RenderQueue = 8000;
        }
        EngineLog.Info(lines.ToString());
    }
}
