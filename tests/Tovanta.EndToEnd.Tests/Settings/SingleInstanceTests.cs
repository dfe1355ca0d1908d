using Tovanta.Desktop;

namespace Tovanta.EndToEnd.Tests.Settings;

public class SingleInstanceTests
{
    [Theory]
    [InlineData("show", true)]
    [InlineData("play TV112", true)]
    [InlineData("play ", false)]
    [InlineData("play TV1 TV2", false)]
    [InlineData("play TV1\u0007", false)]
    [InlineData("quit", false)]
    [InlineData("", false)]
    public void Only_show_and_play_with_one_identifier_are_requests(string line, bool ok) => Assert.Equal(ok, SingleInstance.IsRequest(line));

    [Fact]
    public void The_folder_has_one_holder_which_hears_requests_and_lets_go_when_it_ends()
    {
        var dir = Directory.CreateTempSubdirectory("tovanta-instance-").FullName;
        try
        {
            var first = SingleInstance.TryFirst(dir);
            Assert.NotNull(first);
            Assert.False(first.Deaf);
            Assert.Null(SingleInstance.TryFirst(dir));
            var heard = new System.Collections.Concurrent.BlockingCollection<string>();
            first.Listen(l => { heard.Add(l); return true; });
            Assert.True(SingleInstance.HandOver(dir, "play TV112", TimeSpan.FromSeconds(5)));
            Assert.True(heard.TryTake(out var got, 5000));
            Assert.Equal("play TV112", got);
            // A line that is no request is not taken, and says so by not answering "ok".
            Assert.False(SingleInstance.HandOver(dir, "quit", TimeSpan.FromSeconds(2)));
            Assert.Empty(heard);
            first.Dispose();
            Assert.False(SingleInstance.HandOver(dir, "show", TimeSpan.FromSeconds(1)));
            using var next = SingleInstance.TryFirst(dir);
            Assert.NotNull(next);
        }
        finally { Directory.Delete(dir, true); }
    }
}
