using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Panels;

/// <summary>The online screen: a name, Host or Join (address and room code), then the room's four seats and its start.</summary>
internal static class OnlinePage
{
    public static SceneObject Build(PanelKit kit)
    {
        var root = PanelKit.Root(OnlinePanel.PanelName);
        PanelKit.Dim(root);
        kit.Frame(root, "Frame", new Vector2(0f, -10f), new Vector2(1800f, 1000f));
        // Low enough that its letters stay under the inner line of the page's rim.
        PanelKit.Heading(root, "Title", "Online", new Vector2(0f, 420f), 76f);

        // Before a room: who we are, and where to go.
        PanelKit.Label(root, "NameLabel", "Your name", new Vector2(-560f, 330f), 40f, PanelKit.Gold, TextAlign.Right, 360f);
        Field(kit, root, OnlinePanel.NameField, new Vector2(120f, 330f), "your name", IOnlinePlay.NameChars);
        PanelKit.Label(root, "AddressLabel", "Host's address", new Vector2(-560f, 220f), 40f, PanelKit.Gold, TextAlign.Right, 360f);
        Field(kit, root, OnlinePanel.AddressField, new Vector2(120f, 220f), "e.g. 192.168.1.20:7777", OnlinePanel.AddressChars);
        PanelKit.Label(root, "CodeLabel", "Room code", new Vector2(-560f, 110f), 40f, PanelKit.Gold, TextAlign.Right, 360f);
        Field(kit, root, OnlinePanel.CodeField, new Vector2(120f, 110f), "the host's code", IOnlinePlay.CodeChars);
        kit.Button(root, "Host", "Host a room", new Vector2(-260f, -10f), new Vector2(420f, 100f));
        kit.Button(root, "Join", "Join", new Vector2(260f, -10f), new Vector2(420f, 100f));

        // In a room: how to find it, the seats, the fighter and the lives.
        PanelKit.Label(root, "RoomInfo", "", new Vector2(0f, 330f), 38f, PanelKit.Sky, width: 1700f);
        for (var i = 0; i < IOnlinePlay.Seats; i++)
        {
            var y = 240f - (i * 72f);
            PanelKit.Label(root, OnlinePanel.SeatLine(i), "", new Vector2(-200f, y), 38f, PanelKit.Cream, TextAlign.Left, 1000f);
            kit.Button(root, OnlinePanel.SeatButton(i), "Nobody", new Vector2(560f, y), new Vector2(320f, 64f), 32f);
        }
        kit.Button(root, "PrevFighter", "<", new Vector2(-300f, -110f), new Vector2(110f, 90f), 56f);
        PanelKit.Label(root, "FighterName", "", new Vector2(0f, -110f), 44f, PanelKit.Gold, width: 460f);
        kit.Button(root, "NextFighter", ">", new Vector2(300f, -110f), new Vector2(110f, 90f), 56f);
        kit.Button(root, "MinusLives", "-", new Vector2(-300f, -215f), new Vector2(110f, 90f), 56f);
        PanelKit.Label(root, "LivesNum", "", new Vector2(0f, -215f), 44f, PanelKit.Cream, width: 460f);
        kit.Button(root, "AddLives", "+", new Vector2(300f, -215f), new Vector2(110f, 90f), 56f);

        // What is going on, or what went wrong, in one line.
        PanelKit.Label(root, OnlinePanel.StatusLine, "", new Vector2(0f, -320f), 36f, PanelKit.Sky, width: 1700f);
        kit.Button(root, "Back", "Back", new Vector2(-620f, -420f), new Vector2(320f, 100f));
        kit.Button(root, "Start", "Fight!", new Vector2(620f, -420f), new Vector2(360f, 110f), 54f);
        root.AddComponent<UiFocusScope>();
        root.AddComponent<OnlinePanel>();
        return root;
    }

    /// <summary>A one-line text field on a plate; the text is drawn by a label the field writes into.</summary>
    private static void Field(PanelKit kit, SceneObject root, string name, Vector2 centre, string placeholder, int length)
    {
        var node = PanelKit.Node(root, name, centre, new Vector2(700f, 80f));
        var plate = node.AddComponent<UiImage>();
        plate.Sprite = kit.Art.Sprite("button_normal");
        var field = node.AddComponent<UiTextField>();
        field.MaxLength = length;
        field.Placeholder = placeholder;
        var text = PanelKit.Fill(node, "Text").AddComponent<UiText>();
        text.FontSize = 40f;
        text.Color = PanelKit.Ink;
        field.Display = text;
        field.Show();
    }
}
