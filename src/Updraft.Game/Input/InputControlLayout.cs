namespace Updraft.Game.Input;

/// <summary>The game's key and device layout in the input facility's text form: what every key, stick and touch does.</summary>
internal static class InputControlLayout
{
    // Ids are arbitrary but unique; the game finds everything by name.
    public const string Text = """
        {
          "version": 1,
          "name": "InputControl",
          "maps": [
            {
              "name": "Player1",
              "id": "c3b01152-8693-49bf-9f69-7148164e39a4",
              "actions": [
                {"name": "Move", "id": "aa17f04c-81f9-4715-8ca0-1e94aaecf795", "type": "Value", "expects": "Vector2", "initialCheck": true},
                {"name": "Jump", "id": "c9cfd599-bb46-4619-8e6b-710a1182c27f", "type": "Button", "expects": "", "initialCheck": false},
                {"name": "Fall", "id": "2ad0b9a7-1e1c-4471-99f7-e6201a6f133c", "type": "Button", "expects": "", "initialCheck": false},
                {"name": "Attack", "id": "461ea118-a696-417b-8d92-3378f941e969", "type": "Button", "expects": "", "initialCheck": false},
                {"name": "Skill", "id": "f8b40753-b537-4f4b-870d-a4af8361be0b", "type": "Button", "expects": "", "initialCheck": false},
                {"name": "Parry", "id": "4cbe4280-a569-49f9-8ba4-8bf0573c9d58", "type": "Button", "expects": "", "initialCheck": false},
                {"name": "Pause", "id": "d87d0bb0-1378-4214-8a13-b2a28205a539", "type": "Button", "expects": "", "initialCheck": false}
              ],
              "bindings": [
                {"name": "", "id": "84e809d9-ed91-4de7-b252-bc7a7dfde3b3", "path": "<Gamepad>/leftStick", "action": "Move", "groups": ";Gamepad", "composite": false, "part": false},
                {"name": "WASD", "id": "081e694a-88a4-42de-83fd-2ea6dd14690d", "path": "Dpad", "action": "Move", "groups": "", "composite": true, "part": false},
                {"name": "up", "id": "c0617451-57be-4410-8a54-2d27a215c0fe", "path": "<Keyboard>/w", "action": "Move", "groups": ";Keyboard&Mouse", "composite": false, "part": true},
                {"name": "down", "id": "2d82b3eb-bba3-4345-b6dd-ff451309bff7", "path": "<Keyboard>/s", "action": "Move", "groups": ";Keyboard&Mouse", "composite": false, "part": true},
                {"name": "left", "id": "4ed87306-6c42-4d6c-aee0-0e0f409cf15f", "path": "<Keyboard>/a", "action": "Move", "groups": ";Keyboard&Mouse", "composite": false, "part": true},
                {"name": "right", "id": "059a126a-83f5-4f6e-b591-130ffc4503c1", "path": "<Keyboard>/d", "action": "Move", "groups": ";Keyboard&Mouse", "composite": false, "part": true},
                {"name": "", "id": "bee2ee8d-a512-47e4-bc8d-fe9d18cd8204", "path": "<XRController>/{Primary2DAxis}", "action": "Move", "groups": "XR", "composite": false, "part": false},
                {"name": "", "id": "a03ab08e-137c-42cd-be05-3827df29b22d", "path": "<Joystick>/stick", "action": "Move", "groups": "Joystick", "composite": false, "part": false},
                {"name": "", "id": "757f9d4b-07f3-4b69-80b3-edbd77efa526", "path": "<Keyboard>/w", "action": "Jump", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "5be95f39-9369-4e53-b665-f28af861a72e", "path": "<Keyboard>/j", "action": "Attack", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "4b94da8a-cca1-4964-ab89-000fa5585647", "path": "<Keyboard>/k", "action": "Skill", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "1ab1e75b-4143-4fe2-a075-d172bf48ea46", "path": "<Keyboard>/l", "action": "Parry", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "e2b1664b-057f-404e-8fef-aa74bcadd846", "path": "<Keyboard>/s", "action": "Fall", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "4d7d0849-bbef-4f2f-b6b0-d31a976be267", "path": "<Keyboard>/p", "action": "Pause", "groups": ";Keyboard&Mouse", "composite": false, "part": false}
              ]
            },
            {
              "name": "Player2",
              "id": "23681ebb-d8ca-4a1b-81c2-8e82e5770ebe",
              "actions": [
                {"name": "Move", "id": "927524cf-f21d-4454-9e8d-81b492b39d3f", "type": "Value", "expects": "Vector2", "initialCheck": true},
                {"name": "Jump", "id": "70f64675-afa6-400a-a068-8dc99b60f6e9", "type": "Button", "expects": "", "initialCheck": false},
                {"name": "Fall", "id": "8eebad88-cbd9-438a-b985-1d7f658cff60", "type": "Button", "expects": "", "initialCheck": false},
                {"name": "Attack", "id": "634db982-c6e3-4a59-a367-01913c42ff6a", "type": "Button", "expects": "", "initialCheck": false},
                {"name": "Skill", "id": "4064bd98-4871-4bff-abd9-f50667869067", "type": "Button", "expects": "", "initialCheck": false},
                {"name": "Parry", "id": "a4c6f8fd-7b94-44f2-8b07-0a469cb9ba33", "type": "Button", "expects": "", "initialCheck": false}
              ],
              "bindings": [
                {"name": "", "id": "533398dd-6e31-4a76-90f5-c5522a5569df", "path": "<Gamepad>/leftStick", "action": "Move", "groups": ";Gamepad", "composite": false, "part": false},
                {"name": "WASD", "id": "ac655bd2-02b7-4697-ba43-b3c78dab80ff", "path": "Dpad", "action": "Move", "groups": "", "composite": true, "part": false},
                {"name": "up", "id": "3bac3577-dd3e-4881-ae8d-a12f40a50d80", "path": "<Keyboard>/upArrow", "action": "Move", "groups": ";Keyboard&Mouse", "composite": false, "part": true},
                {"name": "down", "id": "b6f39f45-2749-4eec-b1eb-fceb0d4fd355", "path": "<Keyboard>/downArrow", "action": "Move", "groups": ";Keyboard&Mouse", "composite": false, "part": true},
                {"name": "left", "id": "b8e3d7e9-0884-42be-b100-fbe4105b793a", "path": "<Keyboard>/leftArrow", "action": "Move", "groups": ";Keyboard&Mouse", "composite": false, "part": true},
                {"name": "right", "id": "2b4e3563-7ef0-4ca9-a725-d2609243f4c2", "path": "<Keyboard>/rightArrow", "action": "Move", "groups": ";Keyboard&Mouse", "composite": false, "part": true},
                {"name": "", "id": "2a0b67d3-3fec-4a0e-a249-064bfbba177d", "path": "<XRController>/{Primary2DAxis}", "action": "Move", "groups": "XR", "composite": false, "part": false},
                {"name": "", "id": "f9c06e7d-b371-476d-abac-fe5b829fb2d6", "path": "<Joystick>/stick", "action": "Move", "groups": "Joystick", "composite": false, "part": false},
                {"name": "", "id": "65877264-5316-4a99-9385-0cfadc6d56d0", "path": "<Keyboard>/upArrow", "action": "Jump", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "6ddb073c-8493-4404-b16d-a1ef01a206e7", "path": "<Keyboard>/downArrow", "action": "Fall", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "8cb49eba-efac-471c-bfe6-d858f0f0c76b", "path": "<Keyboard>/numpad1", "action": "Attack", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "99c21014-10d4-4480-b099-310f289f9762", "path": "<Keyboard>/numpad2", "action": "Skill", "groups": ";Keyboard&Mouse", "composite": false, "part": false},
                {"name": "", "id": "68327820-2946-41dd-aae1-b4b17fe925f1", "path": "<Keyboard>/numpad3", "action": "Parry", "groups": ";Keyboard&Mouse", "composite": false, "part": false}
              ]
            },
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
