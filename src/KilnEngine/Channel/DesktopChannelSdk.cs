using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace KilnEngine;

/// <summary>One request the desktop channel SDK received.</summary>
public readonly record struct ChannelSdkCall(string Name, ChannelOrder? Order = null, ChannelRole? Role = null);

/// <summary>
/// The channel SDK of the desktop. It answers every request on its own worker thread, one at a
/// time in the order the requests came, the way a channel SDK answers from its own threads; what it
/// answers comes from its settings, read when each request is answered.
/// </summary>
public sealed class DesktopChannelSdk : IChannelSdk, IDisposable
{
    readonly DesktopChannelSdkSettings settings;
    readonly BlockingCollection<Action> work = new();
    readonly Thread worker;
    // Guards outstanding, disposed and calls.
    readonly object sync = new();
    readonly List<ChannelSdkCall> calls = new();
    int outstanding;
    bool disposed;
    volatile IChannelSdkListener? listener;

    // Touched only on the worker thread.
    bool initialised, loggedIn, onSwitchedAccount;
    int failedLogins;

    public DesktopChannelSdk(DesktopChannelSdkSettings? settings = null)
    {
        this.settings = settings ?? new DesktopChannelSdkSettings();
        worker = new Thread(Work) { IsBackground = true, Name = "DesktopChannelSdk" };
        worker.Start();
    }

    public DesktopChannelSdkSettings Settings => settings;

    public IChannelSdkListener? Listener { get => listener; set => listener = value; }

    public int ChannelType => settings.ChannelType;

    /// <summary>The requests received so far, oldest first.</summary>
    public ChannelSdkCall[] Calls
    {
        get { lock (sync) return calls.ToArray(); }
    }

    public void Init() => Request(new ChannelSdkCall("Init"), l =>
    {
        if (settings.InitFailure is { } failure)
        {
            Note("initialisation failed");
            l?.OnInitFailed(failure);
            return;
        }
        initialised = true;
        Note("initialised");
        l?.OnInitSuccess();
    });

    public void Login() => Request(new ChannelSdkCall("Login"), l =>
    {
        if (!initialised)
        {
            Note("login refused before initialisation");
            l?.OnLoginFailed("not initialised");
            return;
        }
        if (settings.LoginFailures < 0 || failedLogins < settings.LoginFailures)
        {
            failedLogins++;
            Note("login failed");
            l?.OnLoginFailed("simulated login failure");
            return;
        }
        loggedIn = true;
        string id = onSwitchedAccount ? settings.SwitchUserId : settings.UserId;
        string name = onSwitchedAccount ? settings.SwitchUserName : settings.UserName;
        Note("logged in as " + id);
        l?.OnLoginSuccess(id, name, settings.LoginToken ?? NewSecret());
    });

    public void Logout() => Request(new ChannelSdkCall("Logout"), l =>
    {
        if (!loggedIn) return;
        loggedIn = false;
        Note("logged out");
        l?.OnLogout();
    });

    public void SwitchAccount() => Request(new ChannelSdkCall("SwitchAccount"), l =>
    {
        if (!loggedIn) return;
        loggedIn = false;
        onSwitchedAccount = !onSwitchedAccount;
        Note("account switched");
        l?.OnSwitchAccount();
    });

    public void Pay(ChannelOrder order, ChannelRole role)
    {
        ArgumentNullException.ThrowIfNull(order);
        ArgumentNullException.ThrowIfNull(role);
        Request(new ChannelSdkCall("Pay", order, role), l =>
        {
            if (!loggedIn)
            {
                Note("payment refused: not logged in");
                l?.OnPayFailed(order.CpOrderNo, "not logged in");
                return;
            }
            switch (settings.PayResult)
            {
                case SimulatedPayResult.Success:
                    Note("payment succeeded for order " + order.CpOrderNo);
                    l?.OnPaySuccess(order.CpOrderNo, settings.PayReceipt ?? NewSecret());
                    break;
                case SimulatedPayResult.Cancel:
                    Note("payment cancelled for order " + order.CpOrderNo);
                    l?.OnPayCancel(order.CpOrderNo);
                    break;
                default:
                    Note("payment failed for order " + order.CpOrderNo);
                    l?.OnPayFailed(order.CpOrderNo, "simulated payment failure");
                    break;
            }
        });
    }

    public void EnterGame(ChannelRole role) => Report("EnterGame", role);
    public void CreateRole(ChannelRole role) => Report("CreateRole", role);
    public void UpdateRole(ChannelRole role) => Report("UpdateRole", role);

    void Report(string name, ChannelRole role)
    {
        ArgumentNullException.ThrowIfNull(role);
        Request(new ChannelSdkCall(name, Role: role), l => l?.OnSuccess(name + " reported for role " + role.RoleId));
    }

    public void Exit() => Request(new ChannelSdkCall("Exit"), l =>
    {
        // Without a dialog of its own the channel confirms at once; with one, the simulated player answers.
        if (settings.HasExitDialog && !settings.ExitConfirmed)
        {
            Note("exit dialog cancelled");
            return;
        }
        Note("exit confirmed");
        l?.OnExit();
    });

    public bool HasExitDialog()
    {
        Record(new ChannelSdkCall("HasExitDialog"));
        return settings.HasExitDialog;
    }

    public void ExitGame()
    {
        Record(new ChannelSdkCall("ExitGame"));
        Application.Quit();
    }

    /// <summary>Waits until every request made so far has been answered; false when the time ran out first.</summary>
    public bool WaitIdle(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (sync)
        {
            while (outstanding > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(sync, left)) return outstanding == 0;
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (sync)
        {
            if (disposed) return;
            disposed = true;
            work.CompleteAdding();
        }
        worker.Join(TimeSpan.FromSeconds(5));
    }

    void Record(ChannelSdkCall call)
    {
        lock (sync) calls.Add(call);
    }

    void Request(ChannelSdkCall call, Action<IChannelSdkListener?> answer)
    {
        lock (sync)
        {
            calls.Add(call);
            if (disposed) return;
            outstanding++;
            // The listener is read when the answer is given, as a real SDK would.
            work.Add(() => answer(listener));
        }
    }

    void Work()
    {
        foreach (var item in work.GetConsumingEnumerable())
        {
            try { item(); }
            catch (Exception e) { EngineLog.Exception(e); }
            finally
            {
                lock (sync)
                {
                    outstanding--;
                    Monitor.PulseAll(sync);
                }
            }
        }
    }

    static void Note(string what) => EngineLog.Info("desktop channel SDK: " + what);

    // Tokens and receipts are what a channel issues; random so nothing downstream can rely on them.
    static string NewSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
}
