namespace Tessera.Desktop.Tests;

public class ProcessAgeTests
{
    [Theory]
    [InlineData("4242 (Tessera) S 1 4242 4242 0 -1 4194560 3120 0 0 0 12 3 0 0 20 0 21 0 987654 2301231104 36000", 987654L)]
    [InlineData("7 (a) b (c)) R 1 7 7 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 55 0 0", 55L)] // a name with spaces and brackets
    [InlineData("7 (cut short) R 1 7", null)]
    [InlineData("no brackets at all", null)]
    public void Start_ticks_are_read_after_the_name(string stat, long? ticks) =>
        Assert.Equal(ticks, ProcessAge.StartTicks(stat));

    [Fact]
    public void Agrees_with_the_process_class()
    {
        var ours = ProcessAge.Milliseconds();
        var theirs = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Assert.InRange(ours, 0, double.MaxValue);
        // Both count from the kernel's start time, kept in hundredths of a second.
        Assert.InRange(ours - theirs, -1000, 1000);
    }
}
