/*
 * Tests input recordings from text to playback. InputRecording turns versioned text into a seed, a
 * window size, a frame time and a list of events, and back again. InputRecorder builds such a
 * recording from calls made frame by frame, after a Begin, and InputPlayback steps through one
 * with Advance, giving the pointer, button, key and window state at a frame. The tests share no
 * mutable state, just a sample text and a helper that puts a valid header before event lines.
 * Those that touch the disk work under their own random name in the temp folder and clean up in a
 * finally block.
 */
using Stackora.Engine;

namespace Stackora.Engine.Tests;

public class InputRecordingTests
{
    /// <summary>
    /// Holds one event of each of the five kinds, plus a second move, below the four header lines.
    /// It must stay in exactly the form ToText writes, without comments or spare blanks, because
    /// one test compares the two character for character. The playback test also relies on its
    /// frame numbers and positions.
    /// </summary>
    private const string Sample =
        "stackora-input 1\n" +
        "seed 42\n" +
        "size 540 960\n" +
        "dt 0.0166667\n" +
        "frame 30 move 270 800\n" +
        "frame 31 down 270 800\n" +
        "frame 40 move 300 700\n" +
        "frame 52 up 300 700\n" +
        "frame 90 key Escape\n" +
        "frame 95 resize 720 1280\n";

    private static string Header(string events) =>
        "stackora-input 1\nseed 1\nsize 540 960\ndt 0.02\n" + events;

    // ---- reading and writing ----

    [Fact]
    public void Parse_ReadsEveryItemOfTheSample()
    {
        InputRecording r = InputRecording.Parse(Sample);

        Assert.Equal(42, r.Seed);
        Assert.Equal(540, r.Width);
        Assert.Equal(960, r.Height);
        Assert.Equal(0.0166667, r.FrameTime);
        // The last frame comes from the last event, the resize in frame 95; the header holds no
        // length.
        Assert.Equal(95, r.LastFrame);
        Assert.Equal(
            new[]
            {
                RecordedEvent.Move(30, 270, 800),
                RecordedEvent.Down(31, 270, 800),
                RecordedEvent.Move(40, 300, 700),
                RecordedEvent.Up(52, 300, 700),
                RecordedEvent.KeyPress(90, Key.Escape),
                RecordedEvent.Resize(95, 720, 1280),
            },
            r.Events);
        // The list comparison would still pass if Width and Height were swapped on the event, so
        // the two sides are read by name here.
        Assert.Equal(720, r.Events[5].Width);
        Assert.Equal(1280, r.Events[5].Height);
    }

    [Fact]
    public void ToText_ThenParse_GivesTheSameRecording()
    {
        // Picks values that could get lost in text: a negative position outside the window,
        // several events sharing a frame whose order must stay, and key names that contain digits.
        // The negative seed below serves the same end.
        var events = new[]
        {
            RecordedEvent.Move(1, -5, 0),
            RecordedEvent.Down(1, -5, 0),
            RecordedEvent.KeyPress(1, Key.Digit7),
            RecordedEvent.KeyPress(1, Key.F11),
            RecordedEvent.Up(2, 1079, 1919),
            RecordedEvent.Resize(2, 1920, 1080),
            RecordedEvent.KeyPress(3, Key.LeftControl),
        };
        // 1/60 has no short decimal form: the text must keep every bit of it.
        var original = new InputRecording(-123, 1080, 1920, 1.0 / 60.0, events);

        string text = original.ToText();
        InputRecording back = InputRecording.Parse(text);

        Assert.Equal(original.Seed, back.Seed);
        Assert.Equal(original.Width, back.Width);
        Assert.Equal(original.Height, back.Height);
        // Compares the doubles with no tolerance, so a frame time rounded on its way through the
        // text fails here.
        Assert.Equal(original.FrameTime, back.FrameTime);
        Assert.Equal(original.Events, back.Events);
        // Writing the parsed copy must give the same text again, so saving and loading repeatedly
        // does not make a recording drift.
        Assert.Equal(text, back.ToText());
    }

    [Fact]
    public void ToText_WritesTheDocumentedLines()
    {
        string text = InputRecording.Parse(Sample).ToText();
        // An exact match, which also pins the "\n" line ends and the one after the last event on
        // any platform.
        Assert.Equal(Sample, text);
    }

    [Fact]
    public void Parse_SkipsCommentsBlankLinesAndCarriageReturns()
    {
        // Mixes what an editor or a hand may leave in a file: a byte order mark, CRLF line ends,
        // comments before the header and after the events, indents, trailing blanks, runs of
        // spaces and a tab as separators. The frame time in exponent form, 2.5e-2, must read as
        // 0.025.
        string text = "\uFEFF# made by hand\r\n\r\nstackora-input 1\r\n  seed   7  \r\n#\r\nsize\t600 800\r\ndt 2.5e-2\r\n\r\n" +
                      "frame 3 key A   \r\n# the end\r\n";

        InputRecording r = InputRecording.Parse(text);

        Assert.Equal(7, r.Seed);
        Assert.Equal(600, r.Width);
        Assert.Equal(800, r.Height);
        Assert.Equal(0.025, r.FrameTime);
        Assert.Equal(new[] { RecordedEvent.KeyPress(3, Key.A) }, r.Events);
    }

    [Fact]
    public void Parse_AcceptsHeaderOnlyAndSharedFrames()
    {
        // A header with no events is a complete recording, not a text that ended too soon.
        Assert.Empty(InputRecording.Parse(Header("")).Events);

        // Frame numbers may repeat but not go back, so a move, a press and a release can all fall
        // in frame 5.
        InputRecording r = InputRecording.Parse(Header("frame 5 move 1 2\nframe 5 down 1 2\nframe 5 up 1 2\n"));
        Assert.Equal(3, r.Events.Count);
        Assert.All(r.Events, e => Assert.Equal(5, e.Frame));
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(8192, 8192)]
    [InlineData(100, 8192)]
    public void Parse_TakesWindowSidesFrom100To8192(int width, int height)
    {
        // The resize event swaps the two sides, so the row 100 by 8192 tries both limits on both
        // sides, in the header and in an event.
        InputRecording r = InputRecording.Parse($"stackora-input 1\nseed 1\nsize {width} {height}\ndt 0.02\nframe 2 resize {height} {width}\n");

        Assert.Equal((width, height), (r.Width, r.Height));
        Assert.Equal((height, width), (r.Events[0].Width, r.Events[0].Height));
    }

    [Theory]
    [InlineData("", 1, "expected the header 'stackora-input 1'")]
    [InlineData("# only a comment\n", 2, "expected the header")]
    [InlineData("seed 42\nsize 540 960\ndt 0.02\n", 1, "expected the header 'stackora-input 1', found 'seed 42'")]
    [InlineData("stackora-input 3\nseed 1\nsize 540 960\ndt 0.02\n", 1, "version 3 is not supported; this build reads versions 1 and 2")]
    [InlineData("stackora-input\nseed 1\n", 1, "expected a version number")]
    [InlineData("stackora-input one\nseed 1\n", 1, "expected a version number after 'stackora-input', found 'one'")]
    [InlineData("stackora-input 1 extra\n", 1, "unexpected 'extra'")]
    [InlineData("stackora-input 1\nsize 540 960\n", 2, "expected 'seed N', found 'size'")]
    [InlineData("stackora-input 1\nseed forty\n", 2, "the seed must be a whole number, found 'forty'")]
    [InlineData("stackora-input 1\nseed 99999999999\n", 2, "the seed must be a whole number")]
    [InlineData("stackora-input 1\nseed 1\n", 3, "expected 'size W H', found the end")]
    [InlineData("stackora-input 1\nseed 1\nsize 540\n", 3, "missing the height")]
    [InlineData("stackora-input 1\nseed 1\nsize -540 960\n", 3, "the width must be from 100 to 8192 pixels, found -540")]
    [InlineData("stackora-input 1\nseed 1\nsize 540 0\n", 3, "the height must be from 100 to 8192 pixels, found 0")]
    [InlineData("stackora-input 1\nseed 1\nsize 99 960\n", 3, "the width must be from 100 to 8192 pixels, found 99")]
    [InlineData("stackora-input 1\nseed 1\nsize 540 8193\n", 3, "the height must be from 100 to 8192 pixels, found 8193")]
    [InlineData("stackora-input 1\nseed 1\nsize 16384 16384\n", 3, "the width must be from 100 to 8192 pixels, found 16384")]
    [InlineData("stackora-input 1\nseed 1\nsize 100000 100000\n", 3, "the width must be from 100 to 8192 pixels")]
    [InlineData("stackora-input 1\nseed 1\nsize 2147483647 2147483647\n", 3, "the width must be from 100 to 8192 pixels, found 2147483647")]
    [InlineData("stackora-input 1\nseed 1\nsize 540 960\n", 4, "expected 'dt SECONDS', found the end")]
    [InlineData("stackora-input 1\nseed 1\nsize 540 960\ndt 0\n", 4, "the frame time must be more than 0 seconds")]
    [InlineData("stackora-input 1\nseed 1\nsize 540 960\ndt -0.1\n", 4, "more than 0 seconds")]
    [InlineData("stackora-input 1\nseed 1\nsize 540 960\ndt NaN\n", 4, "a finite number of seconds")]
    [InlineData("stackora-input 1\nseed 1\nsize 540 960\ndt 1e999\n", 4, "a finite number of seconds")]
    [InlineData("stackora-input 1\nseed 1\nsize 540 960\ndt 0,0166\n", 4, "found '0,0166'")]
    [InlineData("stackora-input 1\nseed 1\nsize 540 960\ndt\n", 4, "missing the frame time")]
    public void Parse_RefusesAMalformedHeaderWithItsLineNumber(string text, int line, string expected)
    {
        var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Parse(text));

        Assert.Equal(line, e.LineNumber);
        // The number must be in the message as well as in the property, so that someone who sees
        // just the message can find the line.
        Assert.StartsWith($"line {line}: ", e.Message);
        // A substring check, because many rows give only the telling part of the message.
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("frame 3 jump 1 2\n", 5, "unknown event 'jump'; expected move, down, up, key or resize")]
    [InlineData("frame 3 move 1 2\nclick 4\n", 6, "expected 'frame F ...', found 'click'")]
    [InlineData("seed 9\n", 5, "expected 'frame F ...', found 'seed'")]
    [InlineData("frame 3 move 1.5 2\n", 5, "the x position must be a whole number, found '1.5'")]
    [InlineData("frame 3 down 1\n", 5, "missing the y position")]
    [InlineData("frame x move 1 2\n", 5, "the frame number must be a whole number, found 'x'")]
    [InlineData("frame 0 move 1 2\n", 5, "frame numbers count from 1")]
    [InlineData("frame 3\n", 5, "expected an event after the frame number")]
    [InlineData("frame 10 move 1 2\n\n# pause\nframe 9 up 1 2\n", 8, "frame 9 comes after frame 10; lines must be in frame order")]
    [InlineData("frame 3 key Jump\n", 5, "unknown key name 'Jump'")]
    [InlineData("frame 3 key escape\n", 5, "unknown key name 'escape'")]
    [InlineData("frame 3 key 5\n", 5, "unknown key name '5'")]
    [InlineData("frame 3 key None\n", 5, "unknown key name 'None'")]
    [InlineData("frame 3 key A,B\n", 5, "unknown key name 'A,B'")]
    [InlineData("frame 3 key\n", 5, "expected a key name")]
    [InlineData("frame 3 resize -720 1280\n", 5, "the width must be from 100 to 8192 pixels, found -720")]
    [InlineData("frame 3 resize 720 0\n", 5, "the height must be from 100 to 8192 pixels, found 0")]
    [InlineData("frame 3 resize 8193 1280\n", 5, "the width must be from 100 to 8192 pixels, found 8193")]
    [InlineData("frame 3 resize 720 2147483647\n", 5, "the height must be from 100 to 8192 pixels, found 2147483647")]
    [InlineData("frame 3 resize 720 99\n", 5, "the height must be from 100 to 8192 pixels, found 99")]
    [InlineData("frame 3 move 1 2 3\n", 5, "unexpected '3' after 'frame 3 move 1 2'")]
    public void Parse_RefusesAMalformedEventLineWithItsLineNumber(string events, int line, string expected)
    {
        // The header takes lines 1 to 4.
        var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Parse(Header(events)));

        Assert.Equal(line, e.LineNumber);
        Assert.StartsWith($"line {line}: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void SaveAndLoad_RoundTripThroughAFileAndLeaveNoTemporaryFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stackora-rec-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the random folder nor "sub" exists yet, so Save has to create the whole
            // path.
            string path = Path.Combine(dir, "sub", "run.txt");
            var recorder = new InputRecorder();
            recorder.Begin(5, 540, 960, 0.02);
            recorder.Move(1, 10, 20);
            recorder.KeyPress(2, Key.Space);
            recorder.Save(path);

            // Saving again replaces the file rather than failing on it.
            recorder.Down(3, 10, 20);
            // The recorder goes on after a save: the second file holds the two earlier events as
            // well as the new press, which is why three are expected below.
            recorder.Save(path);

            InputRecording loaded = InputRecording.Load(path);
            Assert.Equal(recorder.ToRecording().ToText(), loaded.ToText());
            Assert.Equal(3, loaded.Events.Count);
            // Lists the whole folder, so a temporary file left behind by either save would show up
            // beside run.txt.
            Assert.Equal(new[] { "run.txt" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally
        {
            // If Save failed before making the folder, deleting it unchecked would throw from the
            // finally block and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Load_ReportsTheFileAndLineOfABadRecording()
    {
        string path = Path.Combine(Path.GetTempPath(), "stackora-bad-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            File.WriteAllText(path, Header("frame 2 wave\n"));
            var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Load(path));
            // The path is carried in its own property; the message still starts with the line
            // number, as it does when parsing text directly.
            Assert.Equal(path, e.FilePath);
            Assert.Equal(5, e.LineNumber);
            Assert.StartsWith("line 5: unknown event 'wave'", e.Message);
        }
        finally
        {
            // Needs no existence check, as File.Delete does nothing when the file is missing.
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("device", "it is a device, not a recording")]
    [InlineData("folder", "it is a folder, not a recording")]
    [InlineData("huge", "it is larger than 64 MiB, more than any recording")]
    public void Load_RefusesWhatCannotBeARecording_WithoutReadingItAll(string what, string expected)
    {
        // The device row needs /dev/zero, so on other systems it returns early and counts as
        // passed.
        if (what == "device" && !OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "stackora-rec-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // /dev/zero never ends, so a Load that read to the end before checking would hang here
            // instead of failing.
            string path = what switch { "device" => "/dev/zero", "folder" => dir, _ => Path.Combine(dir, "huge.txt") };
            if (what == "huge")
            {
                // Sparse: a length past the limit without writing it; it reads as zeros, as a device would.
                using var f = new FileStream(path, FileMode.CreateNew);
                // One byte past the limit is the smallest size that must be refused. The stream is
                // closed at the end of this block, before Load opens the file.
                f.SetLength(InputRecording.MaxFileBytes + 1L);
            }

            // Assert.Throws wants exactly IOException; a derived type such as
            // FileNotFoundException would fail the test.
            var e = Assert.Throws<IOException>(() => InputRecording.Load(path));

            Assert.Equal(expected, e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Constructor_RefusesWhatTheTextWouldRefuse()
    {
        // Recordings built in code keep the same rules as parsed ones, so ToText cannot be handed
        // values that Parse would refuse. Numbers out of range in the header give
        // ArgumentOutOfRangeException, while a bad event list gives plain ArgumentException; the
        // exact types matter, as Assert.Throws does not accept derived ones.
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputRecording(1, 0, 960, 0.02, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputRecording(1, 540, 960, double.PositiveInfinity, []));
        Assert.Throws<ArgumentException>(() => new InputRecording(1, 540, 960, 0.02,
            [RecordedEvent.Move(5, 0, 0), RecordedEvent.Move(4, 0, 0)]));
        Assert.Throws<ArgumentException>(() => new InputRecording(1, 540, 960, 0.02, [RecordedEvent.KeyPress(1, Key.None)]));
        // Frames count from 1, so an event in frame 0 is refused here as it is in text.
        Assert.Throws<ArgumentException>(() => new InputRecording(1, 540, 960, 0.02, [RecordedEvent.Move(0, 0, 0)]));
    }

    // ---- recorder ----

    [Fact]
    public void Recorder_WritesOnlyChanges()
    {
        // Fifteen calls follow and eight lines are expected. The recorder compares each call with
        // the state it last wrote, so a caller may report the pointer, button and size in every
        // frame without filling the file.
        var rec = new InputRecorder();
        rec.Begin(42, 540, 960, 0.0166667);

        rec.Move(1, 100, 100);
        rec.Move(2, 100, 100);          // still
        rec.Move(3, 110, 100);
        rec.Down(4, 110, 100);
        rec.Down(5, 110, 100);          // still held
        rec.Down(6, 120, 90);           // held and dragged: a move
        rec.Up(7, 120, 90);
        rec.Up(8, 120, 90);             // still up
        // Same point as the release one frame earlier, so a move that changes nothing is dropped
        // after an up too.
        rec.Move(8, 120, 90);
        // The size given to Begin counts as the starting state, so repeating it writes nothing
        // even though no resize came before.
        rec.Resize(9, 540, 960);        // the size it already has
        rec.Resize(9, 720, 1280);
        rec.Resize(10, 720, 1280);
        rec.KeyPress(11, Key.Escape);
        rec.KeyPress(11, Key.Escape);   // one press per frame
        // The same key in a new frame is a new press: key events are compared within one frame,
        // unlike the button, which stays down until an up.
        rec.KeyPress(12, Key.Escape);

        Assert.Equal(
            "stackora-input 1\nseed 42\nsize 540 960\ndt 0.0166667\n" +
            "frame 1 move 100 100\n" +
            "frame 3 move 110 100\n" +
            "frame 4 down 110 100\n" +
            "frame 6 move 120 90\n" +
            "frame 7 up 120 90\n" +
            "frame 9 resize 720 1280\n" +
            "frame 11 key Escape\n" +
            "frame 12 key Escape\n",
            rec.ToRecording().ToText());
    }

    [Fact]
    public void Recorder_RefusesFramesGoingBackAndEventsBeforeBegin()
    {
        var rec = new InputRecorder();
        // Without Begin there is no header for the event to belong to.
        Assert.Throws<InvalidOperationException>(() => rec.Move(1, 0, 0));

        rec.Begin(1, 540, 960, 0.02);
        rec.Move(5, 1, 1);
        // Frame 5 already has an event, so frame 4 would break the frame order that Parse demands.
        Assert.Throws<ArgumentOutOfRangeException>(() => rec.KeyPress(4, Key.A));
        Assert.Throws<ArgumentOutOfRangeException>(() => rec.Move(0, 2, 2));
        // Frame 6 is in order here and in the next call, so the refusal can come just from the
        // key, and there from the width of 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => rec.KeyPress(6, Key.None));
        Assert.Throws<ArgumentOutOfRangeException>(() => rec.Resize(6, 0, 100));

        // A new Begin starts over.
        rec.Begin(2, 600, 800, 0.01);
        // Passes only if Begin forgot both the last frame, 5, and the last pointer position: this
        // move goes to the same point (1, 1) as the one before, and would otherwise be refused or
        // dropped as no change.
        rec.Move(1, 1, 1);
        Assert.Single(rec.ToRecording().Events);
    }

    // ---- playback ----

    [Fact]
    public void Playback_HoldsAKeyForItsFrameAndReleasesItInTheNext()
    {
        // A recording has key presses but no key releases, so playback makes the release up
        // itself, in the frame after the press. The gap between frames 90 and 92 and the
        // neighbours 92 and 93 show that rule with and without a pause.
        var play = new InputPlayback(InputRecording.Parse(Header("frame 90 key Escape\nframe 90 key Space\nframe 92 key Escape\nframe 93 key Escape\n")));

        // The first call may jump straight to a later frame; the frames between are passed over.
        play.Advance(89);
        Assert.False(play.IsKeyDown(Key.Escape));
        Assert.False(play.WasKeyReleased(Key.Escape));

        play.Advance(90);
        Assert.True(play.IsKeyDown(Key.Escape));
        Assert.True(play.WasKeyPressed(Key.Escape));
        Assert.True(play.IsKeyDown(Key.Space));
        Assert.False(play.IsKeyDown(Key.Enter));

        play.Advance(91);
        Assert.False(play.IsKeyDown(Key.Escape));
        Assert.False(play.IsKeyDown(Key.Space));
        Assert.True(play.WasKeyReleased(Key.Escape));
        Assert.True(play.WasKeyReleased(Key.Space));

        play.Advance(92);
        Assert.True(play.IsKeyDown(Key.Escape));
        // The release was reported in frame 91 and lasts one frame, so it must not show again
        // beside the new press.
        Assert.False(play.WasKeyReleased(Key.Escape));

        // Pressed again in the next frame: it goes up and down again.
        play.Advance(93);
        Assert.True(play.IsKeyDown(Key.Escape));
        // The press of frame 92 ends here while that of frame 93 begins, so released and down are
        // both true in one frame.
        Assert.True(play.WasKeyReleased(Key.Escape));

        play.Advance(94);
        Assert.False(play.IsKeyDown(Key.Escape));
        Assert.True(play.WasKeyReleased(Key.Escape));
        // Frame 94 is one past the last event, and the release of the last key has been given by
        // then.
        Assert.True(play.IsFinished);
    }

    [Fact]
    public void Playback_AfterAJumpKnowsWhichKeysGoUp()
    {
        var play = new InputPlayback(InputRecording.Parse(Header("frame 5 key A\nframe 6 key B\n")));

        play.Advance(1);
        play.Advance(6);     // frame 5 was skipped, but A pressed there goes up in 6

        // The release follows from the recording, not from what the caller saw: A was never
        // reported down, yet its release in frame 6 is.
        Assert.True(play.WasKeyReleased(Key.A));
        Assert.True(play.IsKeyDown(Key.B));
        Assert.False(play.IsKeyDown(Key.A));
    }

    [Fact]
    public void Playback_FollowsPointerButtonAndWindowSize()
    {
        var play = new InputPlayback(InputRecording.Parse(Sample));

        play.Advance(1);
        // Until the first pointer event there is no position to report, while the window size is
        // known from the header.
        Assert.False(play.HasPointer);
        Assert.Equal((540, 960), (play.Width, play.Height));

        play.Advance(30);
        Assert.True(play.HasPointer);
        Assert.True(play.PointerMoved);
        Assert.Equal((270, 800), (play.PointerX, play.PointerY));
        Assert.False(play.PrimaryDown);

        play.Advance(31);
        Assert.True(play.PrimaryDown);
        Assert.True(play.PrimaryPressed);
        // The press comes at the point the pointer already had, (270, 800), so it is not a move.
        Assert.False(play.PointerMoved);

        play.Advance(32);
        Assert.True(play.PrimaryDown);
        Assert.False(play.PrimaryPressed);

        // Jumps over frames 33 to 39; the button stays held across the gap because no up lies in
        // it.
        play.Advance(40);
        Assert.Equal((300, 700), (play.PointerX, play.PointerY));
        Assert.True(play.PrimaryDown);

        play.Advance(52);
        Assert.False(play.PrimaryDown);
        Assert.True(play.PrimaryReleased);

        play.Advance(53);
        // Edges such as released and resized last for the one frame, while positions, the held
        // button and the size stay.
        Assert.False(play.PrimaryReleased);

        // Passes over the Escape press of frame 90 on the way; the resize is still reported, as it
        // lies in the frame landed on.
        play.Advance(95);
        Assert.True(play.Resized);
        Assert.Equal((720, 1280), (play.Width, play.Height));

        play.Advance(96);
        Assert.False(play.Resized);
        Assert.Equal((720, 1280), (play.Width, play.Height));
    }

    [Fact]
    public void Playback_ReportsButtonEdgesOnlyWhenTheButtonChanges()
    {
        var play = new InputPlayback(InputRecording.Parse(Header(
            "frame 4 down 10 10\nframe 4 up 10 10\nframe 6 down 10 10\nframe 7 down 12 12\nframe 8 up 12 12\nframe 9 up 12 12\n")));

        // A click shorter than a frame.
        play.Advance(4);
        // Down and up both lie in frame 4, so both edges are reported although the button ends the
        // frame up. Code that looked at the held state alone would miss this click.
        Assert.True(play.PrimaryPressed);
        Assert.True(play.PrimaryReleased);
        Assert.False(play.PrimaryDown);

        // A hand-written second "down" while held is a drag, not a new press; a second "up" is no release.
        play.Advance(6);
        Assert.True(play.PrimaryPressed);
        play.Advance(7);
        Assert.False(play.PrimaryPressed);
        // The second down moves the pointer from (10, 10) to (12, 12), and that is all it changes.
        Assert.True(play.PointerMoved);
        Assert.True(play.PrimaryDown);
        play.Advance(8);
        Assert.True(play.PrimaryReleased);
        play.Advance(9);
        Assert.False(play.PrimaryReleased);
        Assert.False(play.PrimaryDown);
    }

    [Fact]
    public void Playback_GoesOnlyForwardUntilReset()
    {
        var play = new InputPlayback(InputRecording.Parse(Header("frame 2 key A\n")));
        play.Advance(2);
        play.Advance(2);                 // the same frame again changes nothing
        Assert.True(play.IsKeyDown(Key.A));

        // The step back is refused rather than replayed from the start; going back takes a Reset.
        Assert.Throws<ArgumentOutOfRangeException>(() => play.Advance(1));
        // A new playback that has not moved yet still refuses frame 0, because frames count from
        // 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputPlayback(InputRecording.Parse(Header(""))).Advance(0));

        play.Reset();
        // Frame 0 stands for "before the first frame". After it, the press in frame 2 has to be
        // found a second time, so Reset must also rewind the events and not just the number.
        Assert.Equal(0, play.Frame);
        play.Advance(2);
        Assert.True(play.IsKeyDown(Key.A));
    }

    [Fact]
    public void Playback_AllocatesNothingPerFrame()
    {
        var rec = new InputRecorder();
        rec.Begin(1, 540, 960, 0.02);
        for (int f = 1; f <= 600; f++)
        {
            // The x position differs from one frame to the next, so there is a move to play in
            // each of the 600 frames. The lines below add the other kinds: a button held for about
            // ten frames at a time, a key every seventh frame and a resize every hundredth.
            rec.Move(f, f % 500, 900 - f % 300);
            if (f % 20 == 0) rec.Down(f, 1, 1);
            if (f % 20 == 10) rec.Up(f, 2, 2);
            if (f % 7 == 0) rec.KeyPress(f, Key.Left);
            if (f % 100 == 0) rec.Resize(f, 500 + f, 900);
        }
        var play = new InputPlayback(rec.ToRecording());
        // Taken outside the measurement, so anything allocated once by the first step does not
        // count.
        play.Advance(1);

        bool any = false;
        long allocated = Allocations.During(() =>
        {
            for (int f = 2; f <= 600; f++)
            {
                play.Advance(f);
                // The single | reads both properties in each frame, so their getters are measured
                // too, not skipped once one is true.
                any |= play.IsKeyDown(Key.Left) | play.PrimaryPressed;
            }
        });

        // Shows that the loop really met a press; without it, a playback that did nothing would
        // pass as free of allocations.
        Assert.True(any);
        Assert.Equal(0, allocated);
    }
}
