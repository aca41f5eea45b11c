using System.Text.Json.Nodes;
using Engine.Input;
using Engine.UI;
using Velmora.framework.cloud;
using Velmora.framework.ui;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Support;

/// <summary>What a user does with accounts, step by step, on the app's real store.</summary>
public static class AccountSteps
{
    /// <summary>Makes an account through the store's endpoint, as another device would have; returns its id.</summary>
    public static string Register(TestApp t, string name, string email, string phone, string password, string lang = "en", string share = "0", string avatar = "")
    {
        var doc = new user_tamsel_data { name = name, email = email, phone = phone, status_share = share, lang = lang, avatar = avatar };
        var body = new JsonObject { ["lang"] = lang, ["password"] = password, ["document"] = JsonNode.Parse(t.App.Tamsel.server.Convert_IDictionary_to_json(doc.ToJson())) };
        var answer = t.Answer((done, fail) => t.App.Tamsel.StartRoutine(t.App.Tamsel.user.accounts.Send("register", body, null, a => done(a.ToJsonString()), f => fail(f.code + " " + f.error)), "test register"), 30);
        return JsonNode.Parse(answer)!["id"]!.GetValue<string>();
    }

    /// <summary>The Account button of the Home panel, as a user reaches it.</summary>
    public static void ClickAccount(TestApp t)
    {
        if (!t.Find("btn_login").ActiveInHierarchy)
        {
            t.Click("btn_chat_switch_function");
            t.Click("btn_fnc_0");
        }
        t.Click("btn_login");
    }

    public static Tamsel_Window_User_Login LoginWindow(TestApp t) =>
        t.App.Tamsel.user.cur_window_user_login ?? throw new Xunit.Sdk.XunitException("the login window is not open\n" + t.Log);

    /// <summary>Replaces what a field holds by typing, as a user does after a click and Ctrl+A.</summary>
    public static void TypeInto(TestApp t, TextField field, string text)
    {
        t.ClickNode(field.Node);
        t.Runner.Press(Key.A, ctrl: true);
        t.Runner.Press(Key.Delete);
        t.Runner.Type(text);
    }

    /// <summary>Logs in through the open login window in the given mode and waits for the answer.</summary>
    public static void LogIn(TestApp t, bool by_email, string user, string password)
    {
        var w = LoginWindow(t);
        if (w.is_model_login_email != by_email) t.ClickNode(w.Node.Find("btn_change_mode_login")!);
        TypeInto(t, w.inp_login_username, user);
        TypeInto(t, w.inp_login_password, password);
        t.Runner.Press(Key.Enter);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.loading is null || t.App.Tamsel.loading.is_closed, 30), t.Log);
    }

    public static Tamsel_Box_Item Row(Tamsel_Box box, string name) =>
        box.items().SingleOrDefault(i => i.Node.Name == name) ?? throw new Xunit.Sdk.XunitException($"no row {name} in {box.Node.Name}: " + string.Join(", ", box.items().Select(i => i.Node.Name)));

    /// <summary>Waits for the store's answer behind a loading window.</summary>
    public static void WaitLoading(TestApp t) =>
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.loading is null || t.App.Tamsel.loading.is_closed, 30), "still loading\n" + t.Log);

    public static string LastMessage(TestApp t) => t.MessageWindows() is { Count: > 0 } m ? m[^1].msg_txt.Text : "";
}
