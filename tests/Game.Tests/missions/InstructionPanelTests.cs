/*
 * Checks the instruction panel that pauses the game, types the level's description letter by
 * letter and gives control back on Continue. Open starts a gameplay fixture with chosen text,
 * sound volume and ads, then activates the panel; the tests step real time or close it, and read
 * the text, the click count, the time scale and the control groups. Other tests cover the text
 * after boarding the truck and the fixed text during car loading.
 */
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Game.Missions;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Missions;

public sealed class InstructionPanelTests
{
    static (GameplayFixture F, instrcutionPanel Panel, SceneObject Obj) Open(string description, float sound = 0.5f, bool withAds = false)
    {
        var f = GameplayFixture.Start(withAds: withAds, prepare: s => { s.SetFloat("soundschck", 1); s.SetFloat("Sound", sound); s.SetFloat("Music", 0.5f); });
        // The description must be set before the panel is activated, because the first letter is
        // typed as it opens.
        f.Level.Description = description;
        var obj = f.Level.LV!.instructions_Panel[0];
        obj.SetActive(true);
        return (f, obj.GetComponent<instrcutionPanel>()!, obj);
    }

    [Fact]
    public void After_boarding_the_instruction_goes_on_from_the_truck_instead_of_asking_to_walk_to_it()
    {
        // Looks through the shipped levels of the first mode for one that begins on foot, so the
        // test follows the real content.
        int index = Array.FindIndex(Shipped.Content.Modes[0], l => l.Description.StartsWith("Walk to your truck", StringComparison.Ordinal));
        var f = GameplayFixture.Start(levelIndex: index);
        var chain = f.Level.CheckPointParent!;
        // This is the position of the checkpoint that hands control to the truck; First throws if
        // the chain has none.
        int board = Enumerable.Range(0, chain.ChildCount).First(i => chain.GetChild(i).Tag == thirdpersonTrigger.TagChangeToVehicle);
        // The walk includes the boarding checkpoint itself. Each one is activated before the
        // player is placed on it, so that the chain is passed in order.
        for (int i = 0; i <= board; i++)
        {
            chain.GetChild(i).SetActive(true);
            f.Teleport(f.GC.Thirdperson!, chain.GetChild(i));
        }
        var panel = f.Level.LV!.instructions_Panel[0].GetComponent<instrcutionPanel>()!;
        Assert.True(panel.Object.ActiveInHierarchy);
        // 3600 frames leave time for the text to be typed to its end before it is read.
        f.Host.Step(60 * 60);
        var shown = panel.Text_instructions!.Text;
        Assert.DoesNotContain("Walk to", shown);
        Assert.StartsWith("Refuel", shown);
    }

    /// <summary>
    /// The walk or boarding part is cut at a full stop, a comma or "and", and the rest gets a
    /// capital letter. Text without that part stays as it is, and so does text that would be left
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("Walk to your truck. Refuel at the station.", "Refuel at the station.")]
    [InlineData("Walk to your truck, refuel on the highway.", "Refuel on the highway.")]
    [InlineData("Board the truck and refuel. Show your pass.", "Refuel. Show your pass.")]
    [InlineData("Drive to the harbour.", "Drive to the harbour.")]
    [InlineData("Walk to your truck.", "Walk to your truck.")]
    public void The_instruction_after_boarding_leaves_out_the_walk_to_the_truck(string description, string shown)
    {
        Assert.Equal(shown, instrcutionPanel.WithoutTheWalkToTheTruck(description));
    }

    [Fact]
    public void Opening_pauses_the_game_and_types_the_description_a_letter_at_a_time_in_real_time()
    {
        var (f, panel, obj) = Open("Go!", withAds: true);
        var clicks = MusicManager.Instance!.SoundAS;
        int before = clicks.PlayCount;
        // The time scale is zero while letters still appear, so the typing cannot depend on scaled
        // game time.
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        Assert.False(f.GC.UI_vehicles[0].ActiveSelf);
        Assert.False(f.GC.UI_TPControl[0].ActiveSelf);
        Assert.Equal("G", panel.Text_instructions!.Text);
        // Slightly more than one interval brings exactly one more letter, from "G" to "Go".
        f.StepSeconds(panel.Timer * 1.1);
        Assert.Equal("Go", panel.Text_instructions.Text);
        f.StepSeconds(panel.Timer * 2);
        Assert.Equal("Go!", panel.Text_instructions.Text);
        Assert.Equal(2, clicks.PlayCount - before); // the first letter clicked as the panel opened
        Assert.Contains("ShowRectBannerAd", f.Ads!.Calls);
    }

    [Fact]
    public void Continue_restores_the_game_and_both_control_groups_even_while_typing()
    {
        var (f, panel, obj) = Open("A long instruction that is still being typed", withAds: true);
        // Ten intervals type only the beginning of this long sentence, so Continue is tapped in
        // the middle of typing.
        f.StepSeconds(panel.Timer * 10);
        f.Tap(obj.FindDeep("Continue")!);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.True(f.GC.UI_vehicles[0].ActiveSelf);
        Assert.True(f.GC.UI_TPControl[0].ActiveSelf);
        Assert.False(f.GC.CheckPointImg!.ActiveSelf);
        // Only the last two calls are compared, which leaves out those made at the start and on
        // opening.
        Assert.Equal(new[] { "HideRectBannerAd", "ShowInterCompulsory" }, f.Ads!.Calls.Skip(f.Ads.Calls.Count - 2));
        // typing stopped with the panel; reopening starts from the beginning
        var typed = panel.Text_instructions!.Text;
        // A second would be time for more letters, so unchanged text shows that the typing has
        // stopped.
        f.StepSeconds(1);
        Assert.Equal(typed, panel.Text_instructions.Text);
        obj.SetActive(true);
        Assert.Equal("A", panel.Text_instructions.Text);
    }

    [Fact]
    public void An_empty_description_opens_with_no_text_and_no_clicks()
    {
        var (f, panel, _) = Open("");
        int clicks = MusicManager.Instance!.SoundAS.PlayCount;
        f.StepSeconds(1);
        Assert.Equal("", panel.Text_instructions!.Text);
        Assert.Equal(clicks, MusicManager.Instance.SoundAS.PlayCount);
    }

    [Fact]
    public void With_the_sound_at_zero_nothing_clicks()
    {
        var (f, panel, obj) = Open("Quiet", sound: 0f);
        f.StepSeconds(2);
        panel.Continue();
        Assert.Equal("Quiet", panel.Text_instructions!.Text);
        Assert.Equal(0, MusicManager.Instance!.SoundAS.PlayCount);
    }

    [Fact]
    public void During_car_loading_the_panel_always_shows_the_loading_instruction()
    {
        var f = GameplayFixture.Start();
        // A kinematic truck body is the state in which the panel replaces the level's description
        // with the loading text.
        f.GC.PlayerVehicle!.GetComponent<Body>()!.IsKinematic = true;
        var obj = f.Level.LV!.instructions_Panel[0];
        var panel = obj.GetComponent<instrcutionPanel>()!;
        obj.SetActive(true);
        f.StepSeconds(12);
        Assert.Equal("Load the car Onto the container", panel.Text_instructions!.Text);
        panel.Continue();
        // Once shown, the loading text stays: the body is no longer kinematic, yet reopening must
        // show the same words and not the level's description.
        f.GC.PlayerVehicle.GetComponent<Body>()!.IsKinematic = false;
        obj.SetActive(true);
        f.StepSeconds(12);
        Assert.Equal("Load the car Onto the container", panel.Text_instructions.Text);
    }
}
