/*
 * Carries a password reset through two boxes and keeps the settings box's account row in step with
 * the login state. The first box takes an e-mail address or phone number and sends requestReset;
 * on success the same JSON object goes on to the second box, which adds the code and new password
 * and sends resetPassword. The first box sits in the shared box_list, the second in _box_reset, so
 * each is closed by its own route. A finished reset stores no login: the user is told to log in
 * with the new password.
 */
using System.Text.Json.Nodes;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.framework.cloud;

public sealed partial class Tamsel_User
{
    /// <summary>
    /// Still refers to the last second-step box after it is closed, as nothing sets it back to
    /// null.
    /// </summary>
    private Tamsel_Box? _box_reset;

    /// <summary>The forgotten-password box: the store mails a reset code to the account's address.</summary>
    public Tamsel_Box show_window_lost_password()
    {
        tamsel.play_sound_click();
        // Must run before box_list is overwritten below, or the box it held would stay open with
        // no field left to close it through.
        Act_close_box();
        var box = tamsel.Create_Box(tamsel.L("forgot_password", "Forgot password"), icon_user_change_password);
        box.Node.Name = "forgot_password";
        box_list = box;
        var info = box.create_item("item_username");
        info.set_icon(icon_user_info);
        info.set_title(tamsel.L("forgot_password", "Forgot password"));
        info.set_tip(tamsel.L("forgot_password_tip", "Enter your phone number or email to get a reset code"));
        // Both rows are kept in fields because Act_done_lost_password takes no arguments and reads
        // them from there.
        item_email = FormRow(box, "item_email", Box_Item_Type.box_email_input, tamsel.icons.icon_tamsel_mail, "user_email", tamsel.L("user_email", "Email box (Email)"), "user_email_tip", tamsel.L("user_email_tip", "Enter your email address (Email)"));
        item_phone = FormRow(box, "item_phone", Box_Item_Type.box_number_input, tamsel.icons.icon_tamsel_phone, "user_phone", tamsel.L("user_phone", "Phone number"), "user_phone_tip", tamsel.L("user_phone_tip", "Enter your phone number"));
        var panel = box.create_panel_btn();
        var done = panel.create_btn("item_done", tamsel.icons.icon_tamsel_done, tamsel.L("done", "Done"), Act_done_lost_password);
        var cancel = panel.create_btn("item_cancel", tamsel.icons.icon_tamsel_cancel, tamsel.L("cancel", "Cancel"), Act_close_box);
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
        tamsel.engine.Ui.Focus(item_email.inp_val);
        return box;
    }

    public void Act_done_lost_password()
    {
        var email = item_email?.get_val().Trim() ?? "";
        var phone = item_phone?.get_val().Trim() ?? "";
        var title = tamsel.L("forgot_password", "Forgot password");
        // One filled field is enough, and its format is not checked here. Two fields holding only
        // spaces are trimmed to "" and stop here, with no request sent.
        if (email.Length == 0 && phone.Length == 0)
        {
            tamsel.Show_msg(title, tamsel.L("acc_no", "This account information is not in the system!"), Msg_Icon.Alert);
            return;
        }
        // The e-mail address wins when both fields are filled, and the phone number is then left
        // out. The second step reuses this object, so both requests name the same account.
        var who = email.Length > 0 ? new JsonObject { ["email"] = email } : new JsonObject { ["phone"] = phone };
        tamsel.show_loading(accounts.Send("requestReset", who, null, _ =>
        {
            tamsel.hide_loading();
            Act_close_box();
            show_window_reset_password(who);
            // the same words whether or not the account exists: the box tells nobody who has one
            tamsel.Show_msg(title, tamsel.L("reset_sent", "If this account exists, a reset code was sent to its e-mail address."), Msg_Icon.Success);
        }, failure =>
        {
            // The first box stays open on failure, so the user can correct the entry and press
            // Done again.
            tamsel.hide_loading();
            tamsel.Show_msg(title, FailureText(failure, tamsel.L("login_fail", "Login failed, please try again!")), Msg_Icon.Error);
        }));
    }

    /// <summary>The second step: the mailed code and the new password twice.</summary>
    public Tamsel_Box show_window_reset_password(JsonObject who)
    {
        _box_reset?.close();
        var box = tamsel.Create_Box(tamsel.L("reset_password", "New password"), icon_user_change_password);
        box.Node.Name = "reset_password";
        _box_reset = box;
        var code = FormRow(box, "item_code", Box_Item_Type.box_value_input, icon_user_info, "reset_code", tamsel.L("reset_code", "Reset code"), "reset_code_tip", tamsel.L("reset_code_tip", "The code from the mail"));
        var password = FormRow(box, "item_password", Box_Item_Type.box_password_input, icon_user_change_password, "user_password", tamsel.L("user_password", "Password"), "user_password_tip", tamsel.L("user_password_tip", "Enter your password"));
        var repeat = FormRow(box, "item_rep_password", Box_Item_Type.box_password_input, icon_user_change_password, "user_rep_password", tamsel.L("user_rep_password", "Re-enter password"), "user_rep_password_tip", tamsel.L("user_rep_password_tip", "Confirm your password again"));
        var panel = box.create_panel_btn();
        // The inputs are read when the button is pressed, so each attempt sends what the rows hold
        // at that moment.
        var done = panel.create_btn("item_done", tamsel.icons.icon_tamsel_done, tamsel.L("done", "Done"), () => Act_done_reset_password(who, code.get_val(), password.get_val(), repeat.get_val()));
        // Act_close_box would not do here, since it closes only what box_list holds.
        var cancel = panel.create_btn("item_cancel", tamsel.icons.icon_tamsel_cancel, tamsel.L("cancel", "Cancel"), box.close);
        box.update_gamepad_cosonle_control();
        tamsel.engine.Ui.Focus(code.inp_val);
        return box;
    }

    /// <summary>
    /// The checks run in order and the first that fails shows its message and ends the attempt,
    /// leaving the box open.
    /// </summary>
    private void Act_done_reset_password(JsonObject who, string code, string password, string repeat)
    {
        var title = tamsel.L("reset_password", "New password");
        if (code.Trim().Length == 0) { tamsel.Show_msg(title, tamsel.L("error_code", "The code is wrong, used or expired."), Msg_Icon.Alert); return; }
        // Surrounding spaces do not count towards the minimum, though they do towards the maximum
        // and are sent as typed. With a minimum of 8, six letters between two pairs of spaces make
        // ten characters but count as 6 and are refused.
        if (password.Trim().Length < MinPassword) { tamsel.Show_msg(title, tamsel.L("error_password", "The password needs at least 8 characters."), Msg_Icon.Alert); return; }
        if (password.Length > MaxPassword) { tamsel.Show_msg(title, tamsel.L("error_password_long", "The password can have at most 1024 characters."), Msg_Icon.Alert); return; }
        if (password != repeat) { tamsel.Show_msg(title, tamsel.L("error_rep_password", "Re-enter the password does not match."), Msg_Icon.Alert); return; }
        // The Done button passes the same who on each press, so the code and password go into a
        // copy and a retry starts from the bare account name.
        var body = who.DeepClone().AsObject();
        body["code"] = code.Trim();
        body["password"] = password;
        // Taken before sending, so that the reply closes this box even if _box_reset has been
        // given another one meanwhile.
        var box = _box_reset;
        tamsel.show_loading(accounts.Send("resetPassword", body, null, _ =>
        {
            tamsel.hide_loading();
            box?.close();
            tamsel.log("The password was reset with a mailed code");
            tamsel.Show_msg(title, tamsel.L("reset_done", "Your password was changed. Log in with the new one."), Msg_Icon.Success);
        }, failure =>
        {
            tamsel.hide_loading();
            // A code without a wording of its own shows the failure's own error text, not the
            // login message used in the first step.
            tamsel.Show_msg(title, FailureText(failure, failure.error), Msg_Icon.Error);
        }));
    }

    /// <summary>
    /// The account row of the settings box: log in, register or reset while nobody is logged in;
    /// the account's box after. Works on whatever row the settings box made and handed over.
    /// </summary>
    public void check_and_show_item_login_setting()
    {
        var row = user_login_item_setting;
        // Login and logout call this whether or not a settings box exists, so a missing or
        // destroyed row is simply skipped.
        if (row is null || row.Node.IsDestroyed) return;
        // Without this, each further call while logged out would add another pair of register and
        // reset buttons; after a login it leaves the row without them.
        row.area_all_btn_extension.DestroyChildren();
        if (!is_login)
        {
            row.set_title(tamsel.L("login", "Login"));
            row.set_tip(tamsel.L("login_tip", "Sign in to your tamsel account to manage data, and use many other services"));
            row.set_lang_data("login", "login_tip");
            var register = row.create_item();
            register.Node.Name = "btn_setting_register";
            register.set_icon(icon_user_register);
            register.set_act(show_user_register);
            var forgot = row.create_item();
            forgot.Node.Name = "btn_setting_lost_password";
            forgot.set_icon(icon_user_change_password);
            forgot.set_act(() => show_window_lost_password());
        }
        else
        {
            row.set_title(tamsel.L("acc_info", "Account Information"));
            row.set_tip(tamsel.L("acc_edit_tip", "Click this button to update account information"));
            row.set_lang_data("acc_info", "acc_edit_tip");
        }
        // The callback runs only after a login made from this row; when someone is already logged
        // in, show_login opens the account box and drops it.
        row.set_act(() => show_login(() =>
        {
            tamsel.Reload_setting();
            // the rebuilt settings box came over the account box the login showed: the account stays in front
            if (box_list is { is_closed: false, Node.Name: "acc_info" }) Show_user_cur_info();
        }));
        load_avatar_user_login(row.img_icon);
        row.Relayout();
    }
}
