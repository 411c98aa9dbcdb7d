using System.Numerics;
using Gridlark.Engine;
using Gridlark.Scenes;
using Gridlark.Shell;

namespace Gridlark.Accounts;

/// <summary>
/// The layout of the account panels a <see cref="UserHandler"/> needs: the login panel and the registration panel
/// with the fields and buttons it looks up by name. Any screen that offers an account (the lobby, the settings screen)
/// adds them with <see cref="Add"/>; the screen's information dialog is shared with the handler.
/// </summary>
public static class AccountPanels
{
    /// <summary>Adds a <see cref="UserHandler"/> on <paramref name="root"/> with both panels. Add the information dialog
    /// after this call so that its messages show in front of the panels.</summary>
    public static UserHandler Add(GameObject root)
    {
        var handler = root.AddComponent<UserHandler>();
        handler.LoginPanel = BuildLoginPanel(root);
        handler.RegisterPanel = BuildRegisterPanel(root);
        return handler;
    }

    /// <summary>A dialog panel of the common width; returns it with its box and the width its fields and buttons take.</summary>
    private static (GameObject Panel, GameObject Box, float Width) Frame(string name, GameObject root, float height, string heading)
    {
        var size = new Vector2(620, height);
        var panel = Ui.DialogPanel(name, root, size, heading);
        return (panel, Dialogs.FindBox(panel)!, size.X - 2 * 50);
    }

    private static GameObject BuildLoginPanel(GameObject root)
    {
        var (panel, box, width) = Frame("LoginPanel", root, 560, "SIGN IN");
        Ui.Input(UserHandler.EmailFieldName, box, "E-mail", new Vector2(0, 110), width, characterLimit: 254);
        Ui.Input(UserHandler.PasswordFieldName, box, "Password", new Vector2(0, 6), width, password: true, characterLimit: 256);
        Ui.Button(UserHandler.LoginButtonName, box, "Sign in", new Vector2(0, -130), width: width).IsDefault = true;
        return panel;
    }

    private static GameObject BuildRegisterPanel(GameObject root)
    {
        var (panel, box, width) = Frame("RegisterPanel", root, 760, "CREATE ACCOUNT");
        Ui.Input(UserHandler.EmailFieldName, box, "E-mail", new Vector2(0, 210), width, characterLimit: 254);
        Ui.Input(UserHandler.UsernameFieldName, box, "Player name (3 to 15 letters)", new Vector2(0, 106), width, characterLimit: 64);
        Ui.Input(UserHandler.PasswordFieldName, box, "Password", new Vector2(0, 2), width, password: true, characterLimit: 256);
        Ui.Input(UserHandler.RepeatPasswordFieldName, box, "Repeat the password", new Vector2(0, -102), width, password: true, characterLimit: 256);
        Ui.Button(UserHandler.RegisterButtonName, box, "Create account", new Vector2(0, -250), width: width).IsDefault = true;
        return panel;
    }
}
