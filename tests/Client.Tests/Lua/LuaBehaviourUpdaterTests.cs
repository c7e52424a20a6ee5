using Engine.Hosting;

namespace Client.Tests.Lua;

/// <summary>The hub on its own: order of registration, moves to the end, and changes made while a step runs.</summary>
public sealed class LuaBehaviourUpdaterTests : HostFixture
{
    private readonly List<string> calls = new();
    private readonly Dictionary<string, Action> actions = new();

    /// <summary>
    /// "+x" registers x, "-x" removes it; a "@y:" prefix makes the change from inside y's call during the
    /// first frame. Expected: who ran in frame 1, then in frame 2.
    /// </summary>
    [Theory]
    [InlineData("+a +b +c", "a b c", "a b c")]
    [InlineData("+a +b +a", "b a", "b a")]
    [InlineData("+a +b -a", "b", "b")]
    [InlineData("+a -a +a", "a", "a")]
    [InlineData("-a +b", "b", "b")]
    // Changes during a step wait for the next one: the step runs the list as it stood when it began.
    [InlineData("+a +b @a:+c", "a b", "a b c")]
    [InlineData("+a +b @a:-b", "a b", "a")]
    [InlineData("+a +b @b:+a", "a b", "b a")]
    [InlineData("+a +b @a:-a @a:+a", "a b", "b a")]
    public void Registrations_KeepOrder_AndEachStepRunsItsSnapshot(string script, string frame1, string frame2)
    {
        string[] steps = script.Split(' ');
        bool firstFrame = true;
        foreach (string name in new[] { "a", "b", "c" })
        {
            string[] during = steps.Where(s => s.StartsWith("@" + name + ":")).Select(s => s[(name.Length + 2)..]).ToArray();
            actions[name] = () =>
            {
                calls.Add(name);
                if (firstFrame)
                {
                    Array.ForEach(during, Apply);
                }
            };
        }
        Array.ForEach(steps.Where(s => !s.StartsWith('@')).ToArray(), Apply);

        Host.RunFrame();
        firstFrame = false;
        Assert.Equal(frame1, string.Join(" ", calls));
        calls.Clear();
        Host.RunFrame();
        Assert.Equal(frame2, string.Join(" ", calls));
    }

    [Fact]
    public void UpdateAndLateUpdate_AreSeparateLists()
    {
        Action u = () => calls.Add("u");
        Action l = () => calls.Add("l");
        LuaBehaviourUpdater.RegistUpdate(u);
        LuaBehaviourUpdater.RegistLateUpdate(l);
        LuaBehaviourUpdater.UnRegistUpdate(l);
        Host.RunFrame();
        Assert.Equal("u l", string.Join(" ", calls));
        Assert.Equal(new[] { u }, LuaBehaviourUpdater.UpdateActions);
        Assert.Equal(new[] { l }, LuaBehaviourUpdater.LateUpdateActions);
    }

    [Fact]
    public void NewHost_StartsWithEmptyLists()
    {
        LuaBehaviourUpdater.RegistUpdate(() => calls.Add("old"));
        _ = new HeadlessHost();
        Assert.Empty(LuaBehaviourUpdater.UpdateActions);
    }

    [Fact]
    public void RegistrationOffTheMainThread_Throws()
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try
            {
                LuaBehaviourUpdater.RegistUpdate(() => { });
            }
            catch (Exception ex)
            {
                caught = ex;
            }
        });
        worker.Start();
        worker.Join();
        Assert.Contains("LuaBehaviourUpdater.RegistUpdate", Assert.IsType<InvalidOperationException>(caught).Message);
        Assert.Empty(LuaBehaviourUpdater.UpdateActions);
    }

    private void Apply(string change)
    {
        Action a = actions[change[1..]];
        if (change[0] == '+')
        {
            LuaBehaviourUpdater.RegistUpdate(a);
        }
        else
        {
            LuaBehaviourUpdater.UnRegistUpdate(a);
        }
    }
}
