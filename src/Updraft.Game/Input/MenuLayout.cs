namespace Updraft.Game.Input;

/// <summary>The menus' input layout in the input facility's text form: pointing, clicking, moving the focus, confirming and backing out, on every device.</summary>
internal static class MenuLayout
{
    // Ids are arbitrary but unique; the game finds everything by name.
    public const string Text = """
        {
          "version": 1,
          "name": "Menus",
          "maps": [
            {
              "name": "UI",
              "id": "1162f2e3-17a6-463d-ad01-fcf52ed719cb",
              "actions": [
                {"name": "Navigate", "id": "8f2ebdd3-0362-49c4-ba5f-cdf084d6132a", "type": "PassThrough", "expects": "Vector2", "initialCheck": false},
                {"name": "Submit", "id": "81f9fca7-bc69-41ec-b35a-d8c7a0b982ec", "type": "Button", "expects": "", "initialCheck": false},
                {"name": "Cancel", "id": "986dab53-1fd9-4e8f-af78-b4eabec1f8ef", "type": "Button", "expects": "Button", "initialCheck": false},
                {"name": "Point", "id": "b156fd84-4332-4bd6-a08c-57d1ac13c4be", "type": "PassThrough", "expects": "Vector2", "initialCheck": true},
                {"name": "Click", "id": "2b6de4d5-8a32-422b-acbb-d5204da72f7b", "type": "PassThrough", "expects": "Button", "initialCheck": true},
                {"name": "ScrollWheel", "id": "fe213ce0-0840-4355-8087-41c1a34d0c39", "type": "PassThrough", "expects": "Vector2", "initialCheck": false},
                {"name": "MiddleClick", "id": "d98c6110-e814-4077-8ed9-d39dc6f52bc8", "type": "PassThrough", "expects": "Button", "initialCheck": false},
                {"name": "RightClick", "id": "ec67a03e-dd50-45dd-be32-da3273e4a6f9", "type": "PassThrough", "expects": "Button", "initialCheck": false},
                {"name": "TrackedDevicePosition", "id": "23e14397-b7fc-4b87-91e1-de3e52ea8904", "type": "PassThrough", "expects": "Vector3", "initialCheck": false},
                {"name": "TrackedDeviceOrientation", "id": "c06ba7f5-47ac-418f-9fea-cc0cb5ecf080", "type": "PassThrough", "expects": "Quaternion", "initialCheck": false}
              ],
              "bindings": [
                {"name": "Gamepad", "id": "423447bc-e932-4a32-b866-63151537b0c7", "path": "2DVector", "action": "Navigate", "groups": "", "composite": true, "part": false},
                {"name": "up", "id": "a9c67b50-07b5-435c-8bc9-a54d0649568e", "path": "<Gamepad>/leftStick/up", "action": "Navigate", "groups": ";Gamepad", "composite": false, "part": true},
                {"name": "up", "id": "d74c9382-34e2-49b5-9293-87a63d3ce9f4", "path": "<Gamepad>/rightStick/up", "action": "Navigate", "groups": ";Gamepad", "composite": false, "part": true},
                {"name": "down", "id": "e2c12eda-c5cd-459a-8bcc-c4d2feb65b81", "path": "<Gamepad>/leftStick/down", "action": "Navigate", "groups": ";Gamepad", "composite": false, "part": true},
                {"name": "down", "id": "0821f3f0-5824-4a57-a0a6-fea975268543", "path": "<Gamepad>/rightStick/down", "action": "Navigate", "groups": ";Gamepad", "composite": false, "part": true},
                {"name": "left", "id": "ac0ed22e-68e6-4885-b582-a8fcfa0a41c2", "path": "<Gamepad>/leftStick/left", "action": "Navigate", "groups": ";Gamepad", "composite": false, "part": true},
                {"name": "left", "id": "5f8ebde5-f950-4423-816b-86cea53f54f4", "path": "<Gamepad>/rightStick/left", "action": "Navigate", "groups": ";Gamepad", "composite": false, "part": true},
                {"name": "right", "id": "19689011-8dd1-4c70-95fa-2f596454d6e0", "path": "<Gamepad>/leftStick/right", "action": "Navigate", "groups": ";Gamepad", "composite": false, "part": true},
                {"name": "right", "id": "21ec004c-bc1a-49c0-8c80-6b749d95ff54", "path": "<Gamepad>/rightStick/right", "action": "Navigate", "groups": ";Gamepad", "composite": false, "part": true},
                {"name": "", "id": "28a001bd-2c96-4b52-b2b4-97b13a1d4351", "path": "<Gamepad>/dpad", "action": "Navigate", "groups": ";Gamepad", "composite": false, "part": false},
                {"name": "Joystick", "id": "5546df18-327d-4a27-a591-2195f5d191ab", "path": "2DVector", "action": "Navigate", "groups": "", "composite": true, "part": false},
                {"name": "up", "id": "b09330f2-5520-4ab0-975b-cee69ad5d21b", "path": "<Joystick>/stick/up", "action": "Navigate", "groups": "Joystick", "composite": false, "part": true},
                {"name": "down", "id": "2663afc1-6011-4dcc-8463-c2927614cead", "path": "<Joystick>/stick/down", "action": "Navigate", "groups": "Joystick", "composite": false, "part": true},
                {"name": "left", "id": "8c7236a2-5a7c-4b08-af22-78e1a21501b9", "path": "<Joystick>/stick/left", "action": "Navigate", "groups": "Joystick", "composite": false, "part": true},
                {"name": "right", "id": "b7f2e435-f720-47b1-824e-17fd28f4ee59", "path": "<Joystick>/stick/right", "action": "Navigate", "groups": "Joystick", "composite": false, "part": true},
                {"name": "Keyboard", "id": "fac5c296-187e-4c83-b503-0c5e236a86cb", "path": "2DVector", "action": "Navigate", "groups": "", "composite": true, "part": false},
                {"name": "up", "id": "6ab2fca0-6c7e-4337-b858-a9144e2e3f17", "path": "<Keyboard>/w", "action": "Navigate", "groups": "Keyboard&Mouse", "composite": false, "part": true},
                {"name": "up", "id": "18f83fea-3436-4397-b758-c35622027426", "path": "<Keyboard>/upArrow", "action": "Navigate", "groups": "Keyboard&Mouse", "composite": false, "part": true},
                {"name": "down", "id": "1471d9a5-16c6-4d22-be5c-5a91498d733a", "path": "<Keyboard>/s", "action": "Navigate", "groups": "Keyboard&Mouse", "composite": false, "part": true},
                {"name": "down", "id": "38c940e2-d4cb-4758-8632-577c8b4412de", "path": "<Keyboard>/downArrow", "action": "Navigate", "groups": "Keyboard&Mouse", "composite": false, "part": true},
                {"name": "left", "id": "4e87f065-6421-4b33-8d99-b0633df08f86", "path": "<Keyboard>/a", "action": "Navigate", "groups": "Keyboard&Mouse", "composite": false, "part": true},
                {"name": "left", "id": "92520511-331f-4d8f-921d-d979fec16147", "path": "<Keyboard>/leftArrow", "action": "Navigate", "groups": "Keyboard&Mouse", "composite": false, "part": true},
                {"name": "right", "id": "1fb9c756-a35c-4252-a385-a23eb3e0094a", "path": "<Keyboard>/d", "action": "Navigate", "groups": "Keyboard&Mouse", "composite": false, "part": true},
                {"name": "right", "id": "8d43d05d-e463-4ccf-9ccf-72783fa79ee1", "path": "<Keyboard>/rightArrow", "action": "Navigate", "groups": "Keyboard&Mouse", "composite": false, "part": true},
                {"name": "", "id": "4f11d604-f382-42fe-8422-05aa35961c50", "path": "*/{Submit}", "action": "Submit", "groups": "Keyboard&Mouse;Gamepad;Touch;Joystick;XR", "composite": false, "part": false},
                {"name": "", "id": "7035db6b-b2e4-4c26-9725-2f0609323719", "path": "*/{Cancel}", "action": "Cancel", "groups": "Keyboard&Mouse;Gamepad;Touch;Joystick;XR", "composite": false, "part": false},
                {"name": "", "id": "9fa14c65-067c-464e-85dd-f9b3ca5774a2", "path": "<Mouse>/position", "action": "Point", "groups": "Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "093f3f6f-c16f-4162-800b-834b572c4a4a", "path": "<Pen>/position", "action": "Point", "groups": "Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "717d7be4-3714-4e01-bfc1-008b6dfd5864", "path": "<Touchscreen>/touch*/position", "action": "Point", "groups": "Touch", "composite": false, "part": false},
                {"name": "", "id": "c4e76f95-0d5a-4ec3-916e-a06aa93641eb", "path": "<Mouse>/leftButton", "action": "Click", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "122cf00b-d7cf-4a4a-a8df-9c3230d8b4f2", "path": "<Pen>/tip", "action": "Click", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "55351f9e-40b2-4826-b238-d1f354bb1b76", "path": "<Touchscreen>/touch*/press", "action": "Click", "groups": "Touch", "composite": false, "part": false},
                {"name": "", "id": "cf9cfb61-9cdb-48a1-9f98-f9deb3f599e1", "path": "<XRController>/trigger", "action": "Click", "groups": "XR", "composite": false, "part": false},
                {"name": "", "id": "c13f657b-2333-4bfd-9bb9-cf5d12d33745", "path": "<Mouse>/scroll", "action": "ScrollWheel", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "9bd5ce02-104b-440d-af12-b6e1416e309a", "path": "<Mouse>/middleButton", "action": "MiddleClick", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "bf1064a8-4cd4-4f97-84ae-9fdbecf09a3a", "path": "<Mouse>/rightButton", "action": "RightClick", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "0038b96a-1d29-4a95-aa92-d80c04afd847", "path": "<XRController>/devicePosition", "action": "TrackedDevicePosition", "groups": "XR", "composite": false, "part": false},
                {"name": "", "id": "3863118c-4948-4b8f-82b2-a885f04d6200", "path": "<XRController>/deviceRotation", "action": "TrackedDeviceOrientation", "groups": "XR", "composite": false, "part": false}
              ]
            }
          ],
          "schemes": [
            {"name": "Keyboard&Mouse", "group": "Keyboard&Mouse", "devices": [{"layout": "<Keyboard>", "optional": false, "or": false}, {"layout": "<Mouse>", "optional": false, "or": false}]},
            {"name": "Gamepad", "group": "Gamepad", "devices": [{"layout": "<Gamepad>", "optional": false, "or": false}]},
            {"name": "Touch", "group": "Touch", "devices": [{"layout": "<Touchscreen>", "optional": false, "or": false}]},
            {"name": "Joystick", "group": "Joystick", "devices": [{"layout": "<Joystick>", "optional": false, "or": false}]},
            {"name": "XR", "group": "XR", "devices": [{"layout": "<XRController>", "optional": false, "or": false}]}
          ]
        }
        """;
}
