/*
 * Plays the listening exercise from its choices to its results and checks phases, texts, sounds
 * and stored settings. Listen stores the choices, opens the scene and offers helpers that click,
 * type and read labels by path. A recall goes from Setup through Hearing and Recalling to Results,
 * while a follow takes digits during the voice and goes from Following to Results. Time moves only
 * when frames are run, at 60 a second, so the point at which a digit is typed relative to the
 * voice is exact.
 */
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Platform;
using Zenthrall.Tests.Learn;

namespace Zenthrall.Tests.Game;

public class ListenSceneTests
{
    /// <summary>The listening scene opened on stored choices, with an empty main scene to leave to.</summary>
    private sealed class Listen : IDisposable
    {
        public readonly TestEngine T;
        public ListenControl Control;

        /// <summary>
        /// Pace is in thousandths of a second, and start counts decimals from 1, so a group of 5
        /// from 1 is 14159. The before callback runs once the engine exists but ahead of the scene,
        /// which lets a listener attach in time to see the first round.
        /// </summary>
        public Listen(bool follow = false, int group = 5, int pace = 500, int start = 1, int language = 0, Action<TestEngine> before = null)
        {
            T = new TestEngine(720, 1280);
            before?.Invoke(T);
            T.Backend.FrameTime = 1f / 60;
            // The choices must be in the store before the scene opens, because its controls take
            // their first values from there.
            T.Store.SetInt(ListenSettings.FollowKey, follow ? 1 : 0);
            T.Store.SetInt(ListenSettings.GroupKey, group);
            T.Store.SetInt(ListenSettings.PaceKey, pace);
            T.Store.SetInt(ListenSettings.StartKey, start);
            DeviceCallManager.share.SaveGameLanguage(language);
            // Leaving the listening scene needs a destination, and an empty one is enough.
            T.Engine.RegisterScene(Scenes.Main, () => new GameObject("Main Menu"));
            T.Open(ListenScene.Name, ListenScene.Build);
            T.Frames(1);
            Control = T.Engine.FindComponent<ListenControl>();
        }

        public GameObject Node(string path) => GameObject.FindByName("UI Root").Find(path);
        public string Text(string path) => Node(path).GetComponent<Label>().text;
        public void Click(string path) => Node(path).GetComponent<Button>().SimulateClick();

        public void Type(string digits)
        {
            foreach (char c in digits)
            {
                // The digit key codes follow one another, so '7' minus '0' added to Alpha0 gives
                // Alpha7. Two frames per digit make typing take a thirtieth of a second each, far
                // quicker than the voice.
                T.Backend.Tap(KeyCode.Alpha0 + (c - '0'));
                T.Frames(2);
            }
        }

        /// <summary>
        /// Clips are listed in playing order from the start of the engine. "voice-" selects the
        /// spoken digits and "digit" the key sounds.
        /// </summary>
        public List<string> Clips(string prefix) => T.Backend.PlayedClips.Select(c => c.clip).Where(c => c.StartsWith(prefix)).ToList();

        public void Dispose()
        {
            // The language is shared between tests, so it is put back to 0 for those that expect
            // English texts.
            DeviceCallManager.share.SaveGameLanguage(0);
            T.Dispose();
        }
    }

    [Fact]
    public void A_round_goes_into_the_journal_as_listen()
    {
        using var dir = new TempFolder();
        // Without a writer thread the rows can be read right after typing, with no wait for
        // another thread. The using order matters too: the scene is disposed first, then the
        // journal, then its folder.
        using var journal = JournalStore.Open(dir.Path, writerThread: false);
        using var l = new Listen(group: 5, before: t => new Learning(journal, zone: TimeZoneInfo.Utc).Attach(t.Engine));
        l.Click("Listen Setup/Start Button");
        l.T.FramesUntil(() => l.Control.Phase == ListenPhase.Recalling, 600);
        l.Type("149"); // the third wrong (1 is due) ends the recall
        var rows = journal.Rows().ToList();
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Equal("listen", r.Mode));
        Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.Place).Take(3));
        Assert.Equal((true, true, false), (rows[0].Correct, rows[1].Correct, rows[2].Correct));
    }

    [Fact]
    public void A_recall_is_heard_with_the_keys_dark_then_typed_back_and_a_perfect_one_says_so()
    {
        using var l = new Listen(group: 5);
        DigitRun run = null;
        // Subscribed before the click, since the run is announced as the round starts.
        l.Control.RunStarted += r => run = r;
        l.Click("Listen Setup/Start Button");
        Assert.Equal(PlayRules.Listen, run.Rules);
        Assert.Equal("listen", run.Rules.Mode);
        Assert.Equal(ListenPhase.Hearing, l.Control.Phase);

        l.Type("14");                                  // while the voice speaks: not judged
        Assert.Equal(0, run.CorrectCount + run.Mistakes);
        l.T.FramesUntil(() => l.Control.Phase == ListenPhase.Recalling, 600);
        Assert.Equal(new[] { "1", "4", "1", "5", "9" }.Select(d => "voice-en-" + d), l.Clips("voice-"));
        Assert.Equal("Now type the 5 digits", l.Text("Listen Round/Top/Status"));

        l.Type("14");
        Assert.Equal("14", l.Text("Listen Round/Top/Typed"));
        l.Type("159");
        Assert.Equal(ListenPhase.Results, l.Control.Phase);
        // Exactly five key sounds, although seven digits were typed: the two pressed during the
        // voice were neither judged nor heard.
        Assert.Equal(new[] { "digit1", "digit4", "digit1", "digit5", "digit9" }, l.Clips("digit"));
        Assert.True(l.Node("Listen Results").ActiveSelf);
        Assert.Equal("All 5 digits right!", l.Text("Listen Results/Title"));
        Assert.Equal("5 / 5", l.Text("Listen Results/Score Row/Value"));
        Assert.False(l.Node("Listen Results/Error Row").ActiveSelf);
        Assert.Equal("14159", l.Text("Listen Results/Heard Row/Value"));

        // a group without error leads on to the next five digits
        Assert.Equal("Next group", l.Text("Result Buttons/Again Button/Caption"));
        l.T.Backend.Tap(KeyCode.Return);
        l.T.Frames(2);
        // The next group starts where this one ended: 1 plus 5 gives 6. The new start is also
        // stored, not only used by the run.
        Assert.Equal(6, ListenSettings.Start);
        Assert.Equal(6, l.Control.Run.FirstPlace);
        Assert.Equal(ListenPhase.Hearing, l.Control.Phase);
    }

    [Fact]
    public void A_recall_ends_at_its_first_error_and_the_card_names_the_decimal_and_both_digits()
    {
        using var l = new Listen(group: 12, start: 1);
        l.Click("Listen Setup/Start Button");
        l.T.FramesUntil(() => l.Control.Phase == ListenPhase.Recalling, 2000);
        // Seven correct digits, so the score is 7 of 12. The typed row below still includes the
        // wrong 3, and rows are split into blocks of five digits.
        l.Type("1415926");
        l.Type("3");                                    // decimal 8 is 5
        Assert.Equal(ListenPhase.Results, l.Control.Phase);
        Assert.Equal(("wrong", 1f), l.T.Backend.PlayedClips[^1]);
        Assert.Equal("7 / 12", l.Text("Listen Results/Score Row/Value"));
        Assert.Equal("Decimal 8: 3 for 5", l.Text("Listen Results/Error Row/Value"));
        Assert.Equal("Round over", l.Text("Listen Results/Title"));
        Assert.Equal("14159 26535 89", l.Text("Listen Results/Heard Row/Value"));
        Assert.Equal("14159 263", l.Text("Listen Results/Typed Row/Value"));

        // keys after the end are not judged; Again hears the same group once more
        Assert.Equal("Again", l.Text("Result Buttons/Again Button/Caption"));
        // 5 is the digit that decimal 8 wanted, so the count would rise to 8 if keys were still
        // judged.
        l.Type("5");
        Assert.Equal(7, l.Control.Run.CorrectCount);
        l.Click("Result Buttons/Again Button");
        Assert.Equal(ListenPhase.Hearing, l.Control.Phase);
        Assert.Equal(0, l.Control.Run.CorrectCount);
    }

    /// <summary>
    /// The first digit is said at once and the others at half-second steps, so decimal 2 comes at
    /// 0.5 and decimal 3 at 1.0 seconds. The waits between the typed keys place each one just
    /// before or just after its digit is spoken.
    /// </summary>
    [Fact]
    public void A_follow_takes_each_digit_once_it_is_said_and_ends_when_the_player_falls_behind()
    {
        using var l = new Listen(follow: true, pace: 500, start: 1);
        l.Click("Listen Setup/Start Button");
        Assert.Equal(PlayRules.ListenFollow, l.Control.Run.Rules);
        Assert.Equal(ListenPhase.Following, l.Control.Phase);
        l.Type("14");                                   // "4" is not said yet: ignored
        Assert.Equal(1, l.Control.Run.CorrectCount);
        l.T.Seconds(0.5);
        l.Type("4");
        l.Type("7");                                    // decimal 3 is not said yet: ignored too
        Assert.Equal((2, 0), (l.Control.Run.CorrectCount, l.Control.Run.Mistakes));
        l.T.Seconds(0.5);
        // Decimal 3 is 1 and has now been said, so this 7 is judged. The mistake is counted but
        // the place does not advance, and the typed row stays at "14".
        l.Type("7");                                    // wrong: counted, costs nothing, no sound
        Assert.Equal((2, 1), (l.Control.Run.CorrectCount, l.Control.Run.Mistakes));
        Assert.DoesNotContain(l.T.Backend.PlayedClips, c => c.clip == "wrong");
        Assert.Equal("14", l.Text("Listen Round/Top/Typed"));

        // stop typing: the voice runs more than six digits ahead and the round ends
        l.T.FramesUntil(() => l.Control.Phase == ListenPhase.Results, 1000);
        var r = l.Control.Result();
        Assert.True(r.FellBehind);
        Assert.Equal((2, 1), (r.Score, r.Mistakes));
        Assert.Equal("Fell behind the voice", l.Text("Listen Results/Title"));
        Assert.Equal("2", l.Text("Listen Results/Score Row/Value"));
        Assert.True(l.Node("Listen Results/Mistakes Row").ActiveSelf);
        Assert.False(l.Node("Listen Results/Heard Row").ActiveSelf);
        // With two digits typed, the voice may be FollowLead ahead without ending the round. The
        // next digit, number 2 + FollowLead + 1, is the one that ends it.
        Assert.Equal(ListenControl.FollowLead + 3, l.Clips("voice-").Count);
    }

    /// <summary>
    /// Starting at decimal 10 gives 58979, which also proves that the voice begins at the chosen
    /// decimal and not at the first.
    /// </summary>
    [Theory]
    [InlineData(1, "yue")]
    [InlineData(2, "cmn")]
    public void The_voice_is_the_interface_languages(int language, string voice)
    {
        using var l = new Listen(group: 5, start: 10, language: language);
        l.Click("Listen Setup/Start Button");
        l.T.FramesUntil(() => l.Control.Phase == ListenPhase.Recalling, 600);
        Assert.Equal("58979".Select(d => $"voice-{voice}-{d}"), l.Clips("voice-"));
    }

    /// <summary>
    /// Each button is clicked more often than its range has steps, so the value must stop at the
    /// limit and stay there. Pace runs from 0.5 to 2 seconds and group from 5 to 50.
    /// </summary>
    [Fact]
    public void The_choices_are_kept_in_their_ranges_and_stored()
    {
        using var l = new Listen(group: 10, pace: 1000, start: 1);
        Assert.Equal("Pace: 1 s per digit", l.Text("Listen Setup/Pace Card/Value"));
        for (int i = 0; i < 9; i++) l.Click("Listen Setup/Pace Card/Minus");
        Assert.Equal(0.5f, ListenSettings.Pace);
        for (int i = 0; i < 9; i++) l.Click("Listen Setup/Pace Card/Plus");
        Assert.Equal(2f, ListenSettings.Pace);
        Assert.Equal(2000, l.T.Store.GetInt(ListenSettings.PaceKey));

        for (int i = 0; i < 20; i++) l.Click("Listen Setup/Group Card/Plus");
        Assert.Equal(50, ListenSettings.Group);
        for (int i = 0; i < 20; i++) l.Click("Listen Setup/Group Card/Minus");
        Assert.Equal(5, ListenSettings.Group);
        Assert.Equal("Group: 5 digits", l.Text("Listen Setup/Group Card/Value"));

        l.Click("Listen Setup/Start Card/Minus");
        Assert.Equal(1, ListenSettings.Start);
        // The Step button changes how far Plus and Minus move. One click makes it 10, so Plus goes
        // from 1 to 11.
        l.Click("Listen Setup/Start Card/Step");
        l.Click("Listen Setup/Start Card/Plus");
        Assert.Equal("From decimal 11", l.Text("Listen Setup/Start Card/Value"));

        l.Click("Listen Setup/Follow Button");
        Assert.True(ListenSettings.Follow);
        // A follow has no fixed length, so the group card is hidden until recall is chosen again.
        Assert.False(l.Node("Listen Setup/Group Card").ActiveSelf);
        l.Click("Listen Setup/Recall Button");
        Assert.True(l.Node("Listen Setup/Group Card").ActiveSelf);
    }

    [Theory]
    [InlineData(true, "Hear a group of digits first and then type it back. Scoring stops at the first error.")]
    [InlineData(false, "Sound is unavailable: no audio device was found.")]
    public void Without_a_sound_device_the_choices_say_that_sound_is_unavailable(bool audio, string hint)
    {
        using var l = new Listen();
        // Availability changes after the scene is already open, so the choices are shown and
        // refreshed again to pick it up.
        l.T.Backend.AudioReady = audio;
        l.Control.ShowSetup();
        l.T.Frames(1);
        l.Node("Listen Setup").GetComponent<ListenSetup>().Refresh();
        Assert.Equal(hint, l.Text("Listen Setup/Hint"));
    }

    /// <summary>
    /// The step depends on the direction at 10 itself: up gives 15, down gives 9. At the ends, 50
    /// and 5 return themselves.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 6)]
    [InlineData(9, 1, 10)]
    [InlineData(10, 1, 15)]
    [InlineData(45, 1, 50)]
    [InlineData(50, 1, 50)]
    [InlineData(15, -1, 10)]
    [InlineData(10, -1, 9)]
    [InlineData(5, -1, 5)]
    public void Groups_go_by_one_up_to_ten_and_by_five_above(int group, int by, int next)
    {
        Assert.Equal(next, ListenSetup.GroupStep(group, by));
    }

    [Fact]
    public void Escape_goes_from_a_round_to_the_choices_and_from_the_choices_to_the_main_menu()
    {
        using var l = new Listen();
        l.Click("Listen Setup/Start Button");
        l.T.Frames(2);
        l.T.Backend.Tap(KeyCode.Escape);
        l.T.Frames(2);
        Assert.Equal(ListenPhase.Setup, l.Control.Phase);
        Assert.True(l.Node("Listen Setup").ActiveSelf);
        int said = l.Clips("voice-").Count;
        // Two seconds at this pace would bring about four more spoken digits, so an unchanged
        // count shows that leaving the round silenced the voice.
        l.T.Seconds(2);
        Assert.Equal(said, l.Clips("voice-").Count);   // the voice stopped
        l.T.Backend.Tap(KeyCode.Escape);
        l.T.Frames(3);
        Assert.Equal(Scenes.Main, l.T.Engine.ActiveSceneName);
    }
}
