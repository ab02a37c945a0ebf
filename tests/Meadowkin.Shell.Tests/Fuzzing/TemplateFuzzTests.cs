using CsCheck;
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.Fuzzing;

/// <summary>
/// Scene-object templates (the effect and arrow templates the content build writes, damaged) parse into a
/// template that instantiates, or one <see cref="TemplateException"/> naming the source.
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
        var corpus = Corpus.GeneratedTexts(".prefab");
        var inputs = Gen.Frequency(
            (6, Mutations.Text(corpus)),
            (2, Mutations.Bytes(corpus.Select(System.Text.Encoding.UTF8.GetBytes).ToArray()).Select(b => System.Text.Encoding.UTF8.GetString(b))),
            (1, Mutations.Words(corpus)));
        Fuzz.Check(inputs, 20000, Setup, (Engine.Engine engine, string text) =>
        {
            Template template;
            try
            {
                template = Template.Parse(text, Source, engine.Components);
            }
            catch (TemplateException e)
            {
                Assert.Equal(Source, e.SourceName);
                Assert.Contains(Source, e.Message);
                Assert.NotEmpty(e.Problems);
                return;
            }
            // Whatever parses instantiates: nothing in it can fail later.
            template.Instantiate().Destroy();
        }, text => text.Length);
    }
}
