/*
 * Runs the tutorial scene and checks the caption bar against the voice: the right language, the
 * right duration, and nothing shown when captions are switched off. The first two tests step a
 * TutorialWorld until or past its first spoken line. The last needs no scene and compares the
 * scene's list of lines with the shipped tables.
 */
using Breachline.Game.Frontend;
using Breachline.Game.Hud;
using Breachline.Game.Scenes.Tutorial;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Tests.Frontend;

public sealed class CaptionTests : GameTest
{
    [Theory]
    [InlineData("English", "Move with W A S D and look with the mouse. Walk to the yellow marker.")]
    [InlineData("Japanese", "W A S D で移動し、マウスで周りを見ます。黄色いマーカーまで歩いてください。")]
    public void The_tutorial_voice_shows_its_line_in_the_players_language_while_it_speaks(string language, string caption)
    {
        using var w = new TutorialWorld(start: true);
        // The language is switched after the world has started but before the first line is
        // spoken, so the caption must be translated when it is shown.
        Assert.True(Localiser.For(w.Engine).SetLanguage(language));
        var bar = w.Parts.Captions;
        Assert.False(bar.box!.ActiveSelf);

        w.Host.StepUntil(() => bar.box.ActiveSelf, 60 * 8, "the first spoken line's caption");
        Assert.Equal(caption, bar.text!.Text);
        var spoken = w.Parts.Voice.instructionclip[0]!.Length;
        // The caption stays for the clip's length plus CaptionBar.Linger; the extra 0.1 s steps
        // past that boundary.
        w.Host.StepSeconds(spoken + CaptionBar.Linger + 0.1f);
        Assert.False(bar.box.ActiveSelf, "the caption goes once the line has been said");
    }

    [Fact]
    public void With_captions_off_the_voice_speaks_and_nothing_is_shown()
    {
        using var w = new TutorialWorld(p => p.SetInt(Captions.Key, 0), start: true);
        var spoke = 0;
        w.Parts.Voice.Spoke += _ => spoke++;
        w.Host.StepSeconds(7f);
        // Counting the spoken line proves the bar is hidden because captions are off, not because
        // the voice was silent.
        Assert.Equal(1, spoke);
        Assert.False(w.Parts.Captions.box!.ActiveSelf);
    }

    [Fact]
    public void Every_spoken_line_is_in_every_language_table()
    {
        foreach (var table in Localiser.Shipped)
            foreach (var line in TutorialScene.SpokenLines)
                Assert.True(table.Texts.ContainsKey(line), table.Language + " lacks \"" + line + "\"");
    }
}
