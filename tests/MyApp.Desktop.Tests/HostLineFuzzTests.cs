/*
 * Feeds generated text to StdioLink in two ways: line by line through Accept, and as a whole
 * stream through the thread that Start returns. The first test holds Accept to the same verdict as
 * TryParse and checks the note left for a refused line. The second checks only that reading ends
 * and that the close callback runs. Accepted messages land in the engine's queue, and no frame is
 * stepped to deliver them.
 */
using CsCheck;
using MyApp.Bridge;
using MyApp.Fuzzing;
using MyApp.Platform.Testing;

namespace MyApp.Desktop.Tests;

/// <summary>Whatever a host writes on the link: a message of the one form, or a line ignored with a short note, and the link goes on.</summary>
[Trait("Category", FuzzInputs.Category)]
public sealed class HostLineFuzzTests
{
    [Fact]
    public void Any_host_line_is_a_well_formed_message_or_is_ignored_with_a_short_note()
    {
        using var driver = new FrameDriver();
        var errors = new StringWriter();
        // The link, its error writer and the line counter are shared by the samples, which is why
        // Sample runs with one thread; parallel samples would mix their notes.
        var link = new StdioLink(TextReader.Null, new ModuleHostLink(driver.Engine.HostMessages, new SilentHost()), errors, () => { });
        var lines = FuzzInputs.JsonLike(
            """{"object":"NativeBridge","method":"ReceiveToken","arg":"x"}""",
            """{"object":"NativeBridge","method":"RequestReloadOnlineMode"}""",
            """{"object":"NativeBridge","method":"ReceiveTheme","arg":null}""");
        var number = 0;
        lines.Sample(
            line =>
            {
                // Without clearing, notes of earlier lines would add up and break both the empty
                // check and the length limit below.
                errors.GetStringBuilder().Clear();
                var accepted = link.Accept(line, ++number);
                Assert.Equal(accepted, StdioLink.TryParse(line, out var objectName, out var method, out _, out _));
                if (accepted)
                {
                    Assert.NotEmpty(objectName);
                    Assert.NotEmpty(method);
                    Assert.Empty(errors.ToString());
                }
                else
                {
                    // The limit keeps a note short however long the refused line was.
                    Assert.True(errors.ToString().Length < 200, errors.ToString());
                }
            },
            iter: FuzzInputs.Iterations(),
            threads: 1);
    }

    [Fact]
    public void The_whole_link_reads_any_stream_to_its_end()
    {
        // Three parts in four, on average, are free text and the rest JSON-like. Zero parts join
        // to an empty stream, which must also end properly.
        Gen.Frequency((3, FuzzInputs.AnyText), (1, FuzzInputs.JsonLike("""{"object":"NativeBridge","method":"ReceiveToken","arg":"x"}""")))
            .Array[0, 20].Select(parts => string.Join('\n', parts)).Sample(
            text =>
            {
                using var driver = new FrameDriver();
                var closed = false;
                var link = new StdioLink(new StringReader(text), new ModuleHostLink(driver.Engine.HostMessages, new SilentHost()), TextWriter.Null, () => closed = true);
                Assert.True(link.Start().Join(TimeSpan.FromSeconds(10)));
                Assert.True(closed);
            },
            iter: FuzzInputs.Iterations(300),
            threads: 1);
    }

    // The link only relays host lines into the queue; what the module says back is not looked at here.
    private sealed class SilentHost : IModuleHost
    {
        public void OnInfo(string operation, string message)
        {
        }

        public void OnError(string externalCode, string internalCode, string message)
        {
        }

        public void OnToast(string type, string title, string subtitle)
        {
        }

        public void OnPointsChanged(int assetCost, string type, int pointsBalance, int totalPointsGained)
        {
        }

        public void OnTokenRequested(string replyObject, string replyMethod)
        {
        }
    }
}
