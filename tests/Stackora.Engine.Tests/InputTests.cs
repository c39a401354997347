/*
 * Feeds raw states to an Input the way a host does and compares what the game then reads with an
 * expected trace. The setters may be called at any moment, but their effect is read only after the
 * next BeginFrame, so the tests set first, begin the frame and then read. The trace tests give a
 * frame one token of input and one token of output, and compare the joined strings. The take tests
 * add ConsumeKey and TakeKeyDown, which withdraw a press, and close their frames with EndFrame.
 * The last test goes through World and its headless host instead.
 */
using System.Numerics;

namespace Stackora.Engine.Tests;

public sealed class InputTests
{
    // Per frame, what the host saw before it: "1" held, "0" up, "c" a click that began and ended between
    // two frames. Then per frame "D" down, "H" held, "U" up, "-" none.
    [Theory]
    [InlineData("1 1 1 0 0", "DH H H U -")]
    [InlineData("0 1 0 1 0", "- DH U DH U")]
    [InlineData("c 0 0", "DH U -")]
    [InlineData("1 c 0", "DH U -")]
    [InlineData("0 0 0", "- - -")]
    public void A_button_goes_down_once_is_held_while_pressed_and_comes_up_once(string raw, string expected)
    {
        var input = new Input();
        var seen = new List<string>();
        foreach (string f in raw.Split(' '))
        {
            switch (f)
            {
                case "1": input.SetButton(0, true); break;
                case "0": input.SetButton(0, false); break;
                // Both calls land before BeginFrame, so the raw state is up again when the frame
                // starts. The press must still be reported: "c 0 0" gives DH, then U, then
                // nothing. After a held frame the click only ends the hold, so "1 c 0" gives DH,
                // U, nothing.
                case "c":
                    input.SetButton(0, true);
                    input.SetButton(0, false);
                    break;
            }
            input.BeginFrame();
            string s = (input.GetMouseButtonDown(0) ? "D" : "") + (input.GetMouseButton(0) ? "H" : "") +
                       (input.GetMouseButtonUp(0) ? "U" : "");
            // An idle frame needs a visible token, as an empty one would leave only a doubled
            // space in the joined string.
            seen.Add(s.Length == 0 ? "-" : s);
        }

        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void PressAndRelease_counts_as_a_click_of_one_frame()
    {
        var input = new Input();
        // One call stands for a press and a release. Frame one reads down and held, frame two up
        // and no longer held, and frame three must have forgotten the up.
        input.PressAndRelease(1);
        input.BeginFrame();
        Assert.True(input.GetMouseButtonDown(1));
        Assert.True(input.GetMouseButton(1));
        input.BeginFrame();
        Assert.True(input.GetMouseButtonUp(1));
        Assert.False(input.GetMouseButton(1));
        input.BeginFrame();
        Assert.False(input.GetMouseButtonUp(1));
    }

    [Theory]
    [InlineData("1 1 0 0", "DH H U -")]
    [InlineData("c 0", "DH U")]
    [InlineData("0 1 0 1", "- DH U DH")]
    public void A_key_goes_down_once_is_held_while_pressed_and_comes_up_once(string raw, string expected)
    {
        var input = new Input();
        var seen = new List<string>();
        foreach (string f in raw.Split(' '))
        {
            // Press and release fall between two frames, as in the button test, so "c 0" must
            // still give DH and then U.
            if (f == "c")
            {
                input.SetKey(Key.Space, true);
                input.SetKey(Key.Space, false);
            }
            else input.SetKey(Key.Space, f == "1");
            input.BeginFrame();
            string s = (input.GetKeyDown(Key.Space) ? "D" : "") + (input.GetKey(Key.Space) ? "H" : "") +
                       (input.GetKeyUp(Key.Space) ? "U" : "");
            seen.Add(s.Length == 0 ? "-" : s);
            // Space is the one key fed here, so a state that leaked to another key would show up
            // on Enter.
            Assert.False(input.GetKey(Key.Enter));
        }

        Assert.Equal(expected, string.Join(" ", seen));
    }

    // As above, with a take: "h" the host takes the press before the frame (a layer over the game handled it),
    // "g" a handler takes it during the frame after reading it; what a second reader then sees follows a "/".
    [Theory]
    [InlineData("1 1 0", "DH H U")]
    [InlineData("1g 1 1 0 1", "DH/- - - - DH")]
    [InlineData("1h 1 1 0 1", "- - - - DH")]
    [InlineData("ch 0 1 0", "- - DH U")]
    [InlineData("cg 0 c", "DH/- - DH")]
    [InlineData("1 1h 1 0", "DH U - -")]
    [InlineData("1h 0 1h 1 0", "- - - - -")]
    [InlineData("0h 1 0", "- DH U")]
    public void A_press_is_handled_once_and_stays_taken_while_the_key_is_held(string raw, string expected)
    {
        var input = new Input();
        var seen = new List<string>();
        foreach (string f in raw.Split(' '))
        {
            // The first character is the raw state and an optional second one says who takes the
            // press, so "1g" holds the key and lets a handler take it.
            if (f[0] == 'c')
            {
                input.SetKey(Key.Escape, true);
                input.SetKey(Key.Escape, false);
            }
            else input.SetKey(Key.Escape, f[0] == '1');
            // Taken before BeginFrame, so the frame never sees a new press. A key that was already
            // held comes up instead: "1 1h 1 0" reads DH, U, and then nothing, although the key is
            // physically down for one more frame.
            if (f.EndsWith('h')) input.ConsumeKey(Key.Escape);
            input.BeginFrame();
            string s = View(input);
            // The first view is read before the take and the second after it, in the same frame.
            // "1g 1 1 0 1" therefore starts with "DH/-", stays silent while the key is held, and
            // reports DH again only after a release.
            if (f.EndsWith('g'))
            {
                Assert.True(input.TakeKeyDown(Key.Escape));
                s += "/" + View(input);
            }
            seen.Add(s);
            input.EndFrame();
        }

        Assert.Equal(expected, string.Join(" ", seen));

        static string View(Input input)
        {
            string v = (input.GetKeyDown(Key.Escape) ? "D" : "") + (input.GetKey(Key.Escape) ? "H" : "") + (input.GetKeyUp(Key.Escape) ? "U" : "");
            return v.Length == 0 ? "-" : v;
        }
    }

    [Fact]
    public void Taking_is_for_keys_that_are_down_and_for_one_key_only()
    {
        var input = new Input();
        // With no key down there is nothing to take, so the result is false. The key value 5000
        // gives the same answer and no exception.
        Assert.False(input.ConsumeKey(Key.Escape));
        Assert.False(input.ConsumeKey((Key)5000));
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.Space, true);
        input.BeginFrame();

        Assert.True(input.TakeKeyDown(Key.Escape));
        // The second take in the same frame fails although the raw key is still down, which is how
        // two handlers are kept from acting on one press.
        Assert.False(input.TakeKeyDown(Key.Escape));
        Assert.True(input.GetKeyDown(Key.Space));
        // Works in the middle of a frame: Space read as down one line earlier and reads as up at
        // once.
        input.ConsumeAllKeys();
        Assert.False(input.GetKey(Key.Space));
    }

    [Fact]
    public void The_pointer_position_holds_still_for_the_whole_frame()
    {
        var input = new Input();
        input.SetPointer(10, 20);
        input.BeginFrame();
        // Arrives after BeginFrame, so the running frame keeps (10, 20) and the new position shows
        // only after the next BeginFrame.
        input.SetPointer(300, 400);

        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        input.BeginFrame();
        Assert.Equal(new Vector2(300, 400), input.MousePosition);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void Buttons_and_keys_that_do_not_exist_read_as_up_and_are_ignored_when_set(int button)
    {
        var input = new Input();
        input.SetButton(button, true);
        input.PressAndRelease(button);
        // Gives the key values 999, 1003 and 1099 for the three cases. Setting them must neither
        // throw nor make them read as down, and the last assertion adds a negative key.
        input.SetKey((Key)(1000 + button), true);
        input.BeginFrame();

        Assert.False(input.GetMouseButton(button));
        Assert.False(input.GetMouseButtonDown(button));
        Assert.False(input.GetMouseButtonUp(button));
        Assert.False(input.GetKey((Key)(1000 + button)));
        Assert.False(input.GetKeyDown((Key)(-5)));
    }

    [Fact]
    public void The_headless_host_feeds_a_scripted_key_for_exactly_one_frame()
    {
        var w = new World();
        // Scripted before the step and fed by the host during it. The second step has no press to
        // feed, so the key reads as released there without a call to let it go.
        w.Host.PressKey(Key.Escape);
        w.Step();
        Assert.True(w.Rt.Input.GetKeyDown(Key.Escape));
        w.Step();
        Assert.False(w.Rt.Input.GetKey(Key.Escape));
        Assert.True(w.Rt.Input.GetKeyUp(Key.Escape));
    }
}
