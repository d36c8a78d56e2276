namespace Strangers.Desktop.Tests.Headless;

/// <summary>The characters' parallel frame work changes nothing but speed: one thread and many end in the same state.</summary>
public class ThreadCountTests
{
    [Theory]
    [InlineData("Crowd")]
    [InlineData("Handshake")]
    [InlineData("Playground")]
    public void One_thread_and_eight_write_the_same_state_file(string scene)
    {
        string[] run = ["--headless", "--scene", scene, "--seconds", "8", "--seed", "4"];
        string one = TestScenes.RunForState([.. run, "--threads", "1"]);
        string eight = TestScenes.RunForState([.. run, "--threads", "8"]);
        Assert.Equal(one, eight);
    }
}
