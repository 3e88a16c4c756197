using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Shell.Tests.ui;

public sealed class UIDragTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_grabbed_point_stays_under_the_pointer_without_a_jump_at_the_start()
    {
        var rect = _ui.Element("Handle", new Vector2(100, 0), new Vector2(100, 100));
        var drag = rect.SceneObject.AddComponent<UIDrag>();
        var calls = new List<string>();
        drag.dragBeginCallback = () => calls.Add("begin");
        drag.dragMovedCallback = () => calls.Add("moved");
        drag.dragEndedCallback = () => calls.Add("ended");
        drag.dragClickCallback = () => calls.Add("click");
        var log = new List<string>();
        void Listen(string m, string s, LogKind k) => log.Add(m);
        EngineLog.MessageLogged += Listen;
        try
        {
            _ui.Frame(new Vector2(120, 10), held: true);
            var before = rect.Position;
            _ui.Frame(new Vector2(150, 10), held: true);
            Assert.Equal(before, rect.Position);
            Assert.Equal(["begin", "moved"], calls);

            _ui.Frame(new Vector2(200, 40), held: true);
            Assert.Equal(before + new Vector3(50, 30, 0), rect.Position);
            Assert.Equal(new Vector2(150, 30), rect.AnchoredPosition);

            _ui.Frame(new Vector2(210, 40), held: false);
            Assert.Equal(before + new Vector3(60, 30, 0), rect.Position);
            Assert.Equal(["begin", "moved", "moved", "ended"], calls);

            calls.Clear();
            _ui.Frame(new Vector2(160, 30), held: true);
            _ui.Frame(new Vector2(160, 30), held: false);
            Assert.Equal(["click"], calls);
            Assert.Equal(["IBeginDragHandler.OnBeginDrag", "IEndDragHandler.OnEndDrag", "IPointerClickHandler.OnPointerClick"],
                log.Where(l => l.Contains("Handler.", StringComparison.Ordinal)));
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
        }
    }
}
