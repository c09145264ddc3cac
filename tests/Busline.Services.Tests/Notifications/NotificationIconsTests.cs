/*
 * Exercises NotificationIcons against real temporary folders, once with many writers competing and
 * once where writing must fail. PathOf is the call under test: it returns the path of a PNG under
 * "icons", or null when the file cannot be produced. Each test deletes its folder in a finally
 * block, so a failed assertion leaves nothing behind.
 */
using Busline.Engine;
using Busline.Services.Notifications;

namespace Busline.Services.Tests.Notifications;

public sealed class NotificationIconsTests
{
    // Reminders due at the same moment run as separate processes, each with its own icon writer and
    // its own lock: each must still get the icon, whole, and leave no temporary file behind.
    [Fact]
    public async Task Writers_racing_on_a_fresh_folder_all_get_a_whole_icon()
    {
        for (int round = 0; round < 5; round++)
        {
            var dir = Directory.CreateTempSubdirectory("busline-icons-").FullName;
            try
            {
                var log = new CapturingSink();
                // Separate instances share only the folder, so no lock held inside one instance
                // can order the eight writers.
                var writers = Enumerable.Range(0, 8).Select(_ => new NotificationIcons(dir, log)).ToArray();
                using var go = new ManualResetEventSlim();
                // ToArray starts the tasks now, to wait at the gate; a lazy query would start them
                // only in WhenAll, after it opened. LongRunning hints at dedicated threads, so
                // blocked waits do not hold up the pool.
                var racing = writers.Select(w => Task.Factory.StartNew(() => { go.Wait(); return w.PathOf("icon_1"); }, TaskCreationOptions.LongRunning)).ToArray();
                go.Set();
                var got = await Task.WhenAll(racing);
                Assert.All(got, p => Assert.Equal(Path.Combine(dir, "icons", "icon_1.png"), p));
                var bytes = File.ReadAllBytes(got[0]!);
                Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
                // Comparing with a fresh encoding catches a truncated or mixed file that the four
                // signature bytes would miss.
                Assert.Equal(Png.Encode(256, 256, NotificationIcons.Draw(256)), bytes);
                Assert.Equal(["icon_1.png"], Directory.GetFiles(Path.Combine(dir, "icons")).Select(Path.GetFileName));
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_no_icon_and_says_so_once()
    {
        var dir = Directory.CreateTempSubdirectory("busline-icons-").FullName;
        try
        {
            // A file where the icons folder should be.
            File.WriteAllText(Path.Combine(dir, "icons"), "");
            var log = new CapturingSink();
            var icons = new NotificationIcons(dir, log);
            Assert.Null(icons.PathOf("icon_0"));
            Assert.Null(icons.PathOf("icon_1"));
            // Two failed requests, for different icons, must leave one matching log line.
            Assert.Single(log.Lines, l => l.Message.Contains("could not be written"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
