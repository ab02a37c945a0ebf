using Meadowkin.Engine;
using Meadowkin.Engine.Tests;

namespace Meadowkin.Shell.Tests.Fuzzing;

/// <summary>
/// Scene-object templates (the effect and arrow templates the content build writes, damaged) parse into a
/// template that instantiates, or give one <see cref="TemplateException"/> naming the source.
/// </summary>
public sealed class TemplateFuzzTests
{
    const string Source = "Fuzzed.prefab";

    static Engine.Engine Setup()
    {
        var engine = TestEngine.Create();
        engine.Components.Register<EffectArt>();
        engine.Components.Register<SpeedArrow>();
        return engine;
    }

    [Fact]
    public void Templates_parse_and_instantiate_or_are_refused_by_name()
    {
        Fuzz.Check(TextMutations.Inputs(Corpus.GeneratedTexts(".prefab")), Setup, (Engine.Engine engine, string text) =>
        {
            try
            {
                // Whatever parses instantiates, or is refused there by a component's own setter, as the same error.
                Template.Parse(text, Source, engine.Components).Instantiate().Destroy();
            }
            catch (TemplateException e)
            {
                Assert.Equal(Source, e.SourceName);
                Assert.Contains(Source, e.Message);
                Assert.NotEmpty(e.Problems);
            }
        }, cases: 20000, Fuzz.Describe, text => (8 << 20) + 256L * text.Length);
    }
}
