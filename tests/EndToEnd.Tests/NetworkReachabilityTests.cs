/*
 * Checks that a back end on loopback, or none at all, counts as reachable with no other interface
 * up, and that every listed back end does once one is.
 */
using Desktop;

namespace EndToEnd.Tests;

public sealed class NetworkReachabilityTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("http://127.0.0.1:47180", true)]
    [InlineData("http://127.8.0.1:5000/", true)]
    [InlineData("http://localhost:5000/", true)]
    [InlineData("https://[::1]:5001/", true)]
    [InlineData("https://backend.example.com/", false)]
    [InlineData("http://192.168.1.20:47180/", false)]
    public void For_NoInterfaceButLoopbackUp_ReachableOnlyWhenTheBackEndIsOnLoopback(string? backend, bool reachable)
    {
        // For returns a function, hence the second pair of parentheses; the lambda plays the
        // interface check.
        Assert.Equal(reachable, NetworkReachability.For(backend, static () => false)());
        Assert.True(NetworkReachability.For(backend, static () => true)());
    }
}
