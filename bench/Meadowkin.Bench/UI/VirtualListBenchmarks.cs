using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using Meadowkin.UI;

namespace Meadowkin.Bench.UI;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// One headless frame (input, UI update, layout, drawing into the draw list) of a virtual list scrolling by 13
/// pixels a frame: 10,000 items against the same list with 100. Both show the same hundred labels, so only
/// the number of items differs.
/// </summary>
[MemoryDiagnoser]
public class VirtualListBenchmarks
{
    Scroller _small = null!, _large = null!;

    sealed class Scroller
    {
        readonly Engine _engine;
        readonly GList _list;
        readonly string[] _labels;
        float _pos;

        public Scroller(int count)
        {
            _engine = new Engine(new HeadlessBackend(1 / 60.0, 1280, 720));
            UIRuntime.For(_engine);
            UIPackage.AddPackage(PackageCompiler.Compile(BenchLayouts.List(), "BenchList"));
            var host = (GComponent)UIPackage.CreateObject("BenchList", "Host")!;
            GRoot.inst.AddChild(host);
            _labels = new string[100];
            for (int i = 0; i < 100; i++) _labels[i] = $"物品 Item {i:D2}";
            _list = (GList)host.GetChild("list")!;
            _list.itemRenderer = (i, item) => item.text = _labels[i % 100];
            _list.numItems = count;
            for (int i = 0; i < 100; i++) Frame();
        }

        public void Frame()
        {
            var pane = _list.scrollPane!;
            float range = pane.contentHeight - pane.viewHeight;
            _pos += 13;
            if (_pos > range) _pos = 0;
            pane.posY = _pos;
            _engine.Tick(1 / 60.0);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _small = new Scroller(100);
        _large = new Scroller(10_000);
    }

    [Benchmark(Baseline = true)]
    public void Scroll100() => _small.Frame();

    [Benchmark]
    public void Scroll10000() => _large.Frame();
}
