#!/usr/bin/env python3
"""Writes the game's scenes, prefabs, animators and ad content as JSON under
src/Arrowtone/content/. The scene files are data the game loads; this script is where their
repeated parts (fourteen skin cards, four songs on five buttons) are written once.

    python3 tools/content/make_content.py [--out DIR]

Every file it writes says so in its first key, "generated", which the game's loader passes
over; a test runs this script into a folder of its own and fails when the committed files
differ from what it writes, so a change made by hand in a generated file does not last.
"""
import argparse
import json
import os

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Arrowtone", "content")
# The bank's songs, then the player's own ("My sounds"): its buttons play the sounds the player
# records or brings, so its templates hold no clip until then; its groove is the bank's.
SONGS = json.load(open(os.path.join(os.path.dirname(__file__), "..", "sounds", "songs.json"))) + [
    {"index": 4, "name": "My sounds", "bpm": 110, "beatsPerBar": 4, "grooveBars": 2, "mine": True}]
SKINS = 14
SKIN_NAMES = ["Theatre", "City sunset", "Park", "Night city", "Neon", "Beach", "Snow", "Space", "Forest",
              "Desert", "Underwater", "Candy", "Volcano", "Synthwave"]
W, H = 1280, 720
IMAGES = os.path.join(ROOT, "images")

# (object, LDUR, list field, sound suffix, picture, shortcut, position relative to panel A's centre)
ACTIONS = [
    ("LeftButton", 0, ["Sound_L"], ["L"], "btn_left", "Left", (-545, 140)),
    ("DownButton", 1, ["Sound_D"], ["D"], "btn_down", "Down", (-400, 200)),
    ("UpButton", 2, ["Sound_U"], ["U"], "btn_up", "Up", (400, 200)),
    ("RightButton", 3, ["Sound_R"], ["R"], "btn_right", "Right", (545, 140)),
    ("FifthButton", 4, ["YA", "QQ"], ["YA", "QQ"], "btn_fifth", "Space", (545, -20)),
]
# A song's sound for each action (the fifth action's two branches apart), by the suffix of its file.
SONG_SOUNDS = [("Left", "L"), ("Down", "D"), ("Up", "U"), ("Right", "R"), ("YA", "YA"), ("QQ", "QQ")]
# The icons a loop layer's chip shows, one per action it holds.
LOOP_ICONS = [("Left", "btn_left"), ("Down", "btn_down"), ("Up", "btn_up"), ("Right", "btn_right"), ("Star", "btn_fifth")]
# Where each layer's chip sits on panel A, and its size: two columns of four at the stage's left,
# clear of the Left button below them and of the notices' lines to their right.
LOOP_CHIP_SIZE = (108, 40)
LOOP_CHIPS = [(-574 + 126 * (i // 4), -208 + 50 * (i % 4)) for i in range(8)]
# Short sounds go after 5 seconds (Dess), the fifth action's longer ones after 10 (Des).
REMOVER = {"L": "Dess", "D": "Dess", "U": "Dess", "R": "Dess", "YA": "Des", "QQ": "Des"}


# Where the files go: the game's content folder, or --out's.
OUT = ROOT
GENERATED = "written by tools/content/make_content.py: change the script and run it again, not this file"


def write(path, data):
    full = os.path.join(OUT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        json.dump({"generated": GENERATED, **data}, f, indent=1)
        f.write("\n")


def obj(name, position=(0, 0), components=(), children=(), **extra):
    o = {"name": name, "position": list(position)}
    o.update(extra)
    if components:
        o["components"] = list(components)
    if children:
        o["children"] = list(children)
    return o


def button(target, component, method, size, label="", shortcuts=(), color=None, sprite=None, label_size=None, more=(), argument=None):
    first = {"target": target, "component": component, "method": method}
    if argument is not None:
        first["argument"] = argument
    b = {"type": "Button", "Size": list(size), "Label": label, "OnClick": [first] + list(more)}
    if shortcuts:
        b["Shortcuts"] = list(shortcuts)
    if color:
        b["Color"] = color
    if sprite:
        b["Sprite"] = sprite
    if label_size:
        b["LabelSize"] = label_size
    return b


def text(value, size=40, color="#ffffff"):
    return {"type": "Text", "Value": value, "FontSize": size, "Color": color}


def ui_picture(name):
    """A UI picture by name, or None while it has not been drawn yet."""
    path = f"images/ui/{name}.png"
    return path if os.path.exists(os.path.join(ROOT, path)) else None


def call(target, component, method):
    return {"target": target, "component": component, "method": method}


def window(name, size, title, children, position=(W / 2, H / 2), extra=()):
    return obj(name, position, [
        {"type": "ModalWindow", "Size": list(size), "Title": title, "Description": "", "CrossFade": True},
        *extra,
    ], children, active=False)


def settings_window(return_to):
    """The settings panel: volume, mute, full screen, snap and its mode, and the keys of the actions."""
    # Seven rows of two, 48 px apart: each button 42 px tall, 6 px from the next.
    keys = [("Left", (-190, -92)), ("Down", (190, -92)), ("Up", (-190, -44)), ("Right", (190, -44)), ("Star", (-190, 4)), ("Record", (190, 4)),
            ("Beat", (-190, 52)), ("Loop", (-190, 100))]
    panel = {"type": "SettingsPanel", "Window": {"ref": "SettingsWindow", "component": "ModalWindow"},
             "VolumeText": {"ref": "VolumeText", "component": "Text"},
             "MuteButton": {"ref": "MuteButton", "component": "Button"},
             "FullScreenButton": {"ref": "FullScreenButton", "component": "Button"},
             "SnapButton": {"ref": "SnapButton", "component": "Button"},
             "SnapModeButton": {"ref": "SnapModeButton", "component": "Button"},
             "MetronomeButton": {"ref": "SettingsMetronomeButton", "component": "Button"},
             "LoopLengthButton": {"ref": "LoopLengthButton", "component": "Button"},
             "TakeCountInButton": {"ref": "TakeCountInButton", "component": "Button"},
             "VideoRateButton": {"ref": "VideoRateButton", "component": "Button"},
             "KeyButtons": [f"Key{k}Button" for k, _ in keys],
             "Note": {"ref": "SettingsNote", "component": "Text"}}
    if return_to:
        panel["ReturnTo"] = {"ref": return_to, "component": "ModalWindow"}
    # Above the banner strip at the bottom centre: the window's foot stays clear of it.
    return window("SettingsWindow", (760, 600), "Settings", [
        obj("VolumeDownButton", (-200, -200), [button("SettingsWindow", "SettingsPanel", "VolumeDown", (70, 60), "-", ["Minus", "Left"], "#3a3a5a", label_size=40)]),
        obj("VolumeText", (0, -200), [text("Volume 100 %", 34)]),
        obj("VolumeUpButton", (200, -200), [button("SettingsWindow", "SettingsPanel", "VolumeUp", (70, 60), "+", ["Equals", "Right"], "#3a3a5a", label_size=40)]),
        obj("TimingButton", (310, -200), [button("SettingsWindow", "ModalWindow", "Close", (110, 52), "Timing", color="#5b2bbd", label_size=22,
                                                 more=[call("TimingWindow", "ModalWindow", "Open")])]),
        obj("MuteButton", (-170, -143), [button("SettingsWindow", "SettingsPanel", "ToggleMute", (320, 46), "Sound: on (M)", color="#1f7aae", label_size=26)]),
        obj("FullScreenButton", (170, -143), [button("SettingsWindow", "SettingsPanel", "ToggleFullScreen", (320, 46), "Full screen: off (F11)", color="#1f7aae", label_size=26)]),
        obj("SnapButton", (190, 52), [button("SettingsWindow", "SettingsPanel", "NextSnap", (340, 42), "Snap: off", color="#1fae5a", label_size=26)]),
        obj("LoopLengthButton", (190, 100), [button("SettingsWindow", "SettingsPanel", "NextLoopLength", (340, 42), "Loop: 2 bars, count-in", color="#1fae5a", label_size=24)]),
        obj("SnapModeButton", (-190, 148), [button("SettingsWindow", "SettingsPanel", "NextSnapMode", (340, 42), "Snap: kept on the line", color="#1fae5a", label_size=22)]),
        obj("SettingsMetronomeButton", (190, 148), [button("SettingsWindow", "SettingsPanel", "NextMetronome", (340, 42), "Metronome: off (K)", color="#1fae5a", label_size=22)]),
        obj("TakeCountInButton", (-190, 196), [button("SettingsWindow", "SettingsPanel", "ToggleTakeCountIn", (340, 42), "Takes: begin at once", color="#1fae5a", label_size=22)]),
        obj("VideoRateButton", (190, 196), [button("SettingsWindow", "SettingsPanel", "NextVideoRate", (340, 42), "Videos: 30 frames a second", color="#1fae5a", label_size=22)]),
        *[obj(f"Key{k}Button", pos, [button("SettingsWindow", "SettingsPanel", f"Remap{k}", (340, 42), f"{k}: ?", color="#5b2bbd", label_size=26)])
          for k, pos in keys],
        obj("SettingsNote", (0, 227), [text("Click an action, then press its new key.", 19, "#ffe9a8")]),
        obj("SettingsBackButton", (0, 264), [button("SettingsWindow", "SettingsPanel", "Back", (200, 50), "Back", ["Escape"], "#3a3a5a")]),
    ], position=(W / 2, 315), extra=[panel])


def timing_window():
    """The timing window: tap along to clicks (the audio offset), then to a flashing dot (the visual one)."""
    return window("TimingWindow", (760, 520), "Timing", [
        obj("TimingLine", (0, -150), [text("", 22, "#ffe9a8")]),
        obj("TimingOffsets", (0, -105), [text("", 24)]),
        obj("TimingDot", (0, -30), [{"type": "Box", "Size": [70, 70], "Color": "#ffd640", "Roundness": 1.0}], active=False),
        obj("TimingTapButton", (0, 60), [button("TimingWindow", "Calibration", "Tap", (300, 80), "TAP", ["Space", "Enter"], "#ff5a8a", label_size=36)]),
        obj("TimingAudioButton", (-240, 160), [button("TimingWindow", "Calibration", "StartAudio", (220, 56), "Clicks", color="#1fae5a", label_size=24)]),
        obj("TimingVisualButton", (0, 160), [button("TimingWindow", "Calibration", "StartVisual", (220, 56), "Visual", color="#1f7aae", label_size=24)]),
        obj("TimingResetButton", (240, 160), [button("TimingWindow", "Calibration", "Reset", (220, 56), "Reset", color="#aa3344", label_size=24)]),
        obj("TimingBackButton", (0, 225), [button("TimingWindow", "Calibration", "Back", (200, 50), "Back", ["Escape"], "#3a3a5a")]),
    ], position=(W / 2, 315), extra=[{"type": "Calibration", "Window": {"ref": "TimingWindow", "component": "ModalWindow"},
                                      "ReturnTo": {"ref": "SettingsWindow", "component": "ModalWindow"},
                                      "Line": {"ref": "TimingLine", "component": "Text"},
                                      "Offsets": {"ref": "TimingOffsets", "component": "Text"}, "Dot": "TimingDot",
                                      "AccentClick": "sounds/click_accent.wav", "Click": "sounds/click.wav"}])


HELP_LINES = 15


def help_window():
    lines = [obj(f"HelpLine{i}", (0, -190 + i * 27), [text("", 19)]) for i in range(HELP_LINES)]
    return window("HelpWindow", (1080, 560), "How to play", [
        *lines,
        obj("HelpCloseButton", (0, 234), [button("HelpWindow", "ModalWindow", "Close", (200, 56), "Back", ["Escape"], "#3a3a5a")]),
    ], position=(W / 2, 340), extra=[{"type": "HelpCard", "Lines": [f"HelpLine{i}" for i in range(HELP_LINES)]}])


def sound_name(song, suffix):
    return f"Song{song}_{suffix}"


def prefabs():
    items = []
    for s, song in enumerate(SONGS):
        for suffix in ["L", "D", "U", "R", "YA", "QQ"]:
            player = {"type": "SoundPlayer", "Volume": 0.8}
            if not song.get("mine"):
                player["Clip"] = f"sounds/song{s}_{suffix}.wav"
            items.append({"name": sound_name(s, suffix), "components": [player, {"type": REMOVER[suffix]}]})
    write("prefabs/sounds.json", {"prefabs": items})


def slide(target_a, target_other, a_from, a_to, o_from, o_to, seconds=0.35):
    return {"duration": seconds, "tracks": [
        {"target": target_a, "property": "X", "keys": [[0, a_from], [seconds, a_to]]},
        {"target": target_other, "property": "X", "keys": [[0, o_from], [seconds, o_to]]},
    ]}


def animators():
    # Panel A slides out to the left while B or C slides in from the right, and back. Resting
    # states animate nothing, so the two machines never fight over panel A.
    for file, other, open_t, close_t, rest in [
        ("animators/panels_ab.json", "PanelB", "OpenSongs", "CloseSongs", "B"),
        ("animators/panels_ac.json", "PanelC", "OpenSkins", "CloseSkins", "C"),
    ]:
        write(file, {
            "initial": "A",
            "states": {
                "A": {},
                "AtoX": slide("PanelA", other, W / 2, -W / 2, W * 1.5, W / 2),
                rest: {},
                "XtoA": slide("PanelA", other, -W / 2, W / 2, W / 2, W * 1.5),
            },
            "transitions": [
                {"from": "A", "to": "AtoX", "trigger": open_t},
                {"from": "AtoX", "to": rest},
                {"from": rest, "to": "XtoA", "trigger": close_t},
                {"from": "AtoX", "to": "XtoA", "trigger": close_t},
                {"from": "XtoA", "to": "A"},
            ],
        })

    pic = lambda p: f"images/character/{p}.png"
    states = {"Idle": {"duration": 1.6, "loop": True, "tracks": [
        {"target": "", "property": "Sprite", "keys": [[0, pic("idle")]]},
        {"target": "", "property": "ScaleY", "keys": [[0, 1.0], [0.8, 1.025], [1.6, 1.0]]},
        {"target": "", "property": "ScaleX", "keys": [[0, 1.0], [0.8, 0.99], [1.6, 1.0]]},
        {"target": "", "property": "Rotation", "keys": [[0, 0]]},
    ]}}
    transitions = []
    for state, trigger, picture, seconds in [
        ("Left", "PoseLeft", "pose_left", 0.45), ("Down", "PoseDown", "pose_down", 0.45),
        ("Up", "PoseUp", "pose_up", 0.45), ("Right", "PoseRight", "pose_right", 0.45),
        ("YA", "PoseYA", "pose_ya", 0.6), ("QQ", "PoseQQ", "pose_qq", 1.0),
    ]:
        pop = 1.14 if state == "QQ" else 1.07
        tracks = [
            {"target": "", "property": "Sprite", "keys": [[0, pic(picture)]]},
            {"target": "", "property": "ScaleX", "keys": [[0, 1.0], [0.06, pop], [0.25, 1.0]]},
            {"target": "", "property": "ScaleY", "keys": [[0, 0.94], [0.06, pop], [0.25, 1.0]]},
            {"target": "", "property": "Rotation",
             "keys": [[0, 0], [0.2, -8], [0.4, 8], [0.6, -5], [0.8, 0]] if state == "QQ" else [[0, 0]]},
        ]
        states[state] = {"duration": seconds, "tracks": tracks}
        transitions.append({"from": "*", "to": state, "trigger": trigger})
        transitions.append({"from": state, "to": "Idle"})
    write("animators/character.json", {"initial": "Idle", "states": states, "transitions": transitions})


def title_scene():
    gear = ui_picture("icon_gear")
    write("scenes/title.json", {"name": "title", "objects": [
        obj("TitleBackground", (W / 2, H / 2), [{"type": "SpriteRenderer", "Sprite": "images/ui/title_bg.png", "Size": [W, H]}]),
        obj("PlayButton", (W / 2, 470), [
            button("PlayButton", "SceneC", "LoadTo", (300, 96), "Play", ["Space", "Enter"], "#ff5a8a", label_size=48),
            {"type": "SceneC", "level": 1},
        ]),
        obj("QuitButton", (W / 2, 566), [button("Comforts", "Quitter", "Quit", (180, 56), "Quit", ["Escape"], "#3a3a5a")]),
        obj("SettingsButton", (W - 56, 56), [button("SettingsWindow", "ModalWindow", "Open", (64, 64), "" if gear else "S",
                                                    color="#3a3a5a", sprite=gear)]),
        obj("Comforts", components=[
            {"type": "Comforts", "Help": {"ref": "HelpWindow", "component": "ModalWindow"},
             "SettingsPanel": {"ref": "SettingsWindow", "component": "SettingsPanel"}},
            {"type": "Quitter"},
            {"type": "TimingHint", "Hint": "TimingHint"},
        ]),
        # Shown on the very first start only: the timing window is one click away.
        obj("TimingHint", (W / 2, 640), [{"type": "Box", "Size": [760, 44], "Color": "#1b1b33c0", "Roundness": 0.5},
                                         text("First time? Tap along once to set your timing: the gear, then Timing.", 20, "#ffe9a8")],
            active=False),
        settings_window(None), timing_window(),
        help_window(),
    ]})


# Where the bonus stage's lights hang on the top edge, from the stage's centre.
LIGHTS = (-470, -160, 160, 470)


def stage_scene():
    cards = [f"images/skins/card_{i:02d}.png" for i in range(SKINS)]
    backgrounds = [f"images/skins/bg_{i:02d}.png" for i in range(SKINS)]

    action_buttons = []
    for name, ldur, fields, suffixes, picture, key, pos in ACTIONS:
        # The sound lists are the song catalogue's to fill, from each song's own sounds.
        contro = {"type": "Contro", "LDUR": ldur, "Cad": "Pacer"}
        action_buttons.append(obj(name, pos, [
            button(name, "Contro", "OnClickButton", (140, 140), "", [key], sprite=f"images/ui/{picture}.png"),
            contro,
        ], [
            # Under the button, or over it where the banner or another button is below (Down, Up,
            # the star), while the player's own song has no sound for it yet.
            obj(f"{name}Empty", (0, -86 if ldur in (1, 2, 4) else 86), [{"type": "Box", "Size": [112, 30], "Color": "#1b1b33d8", "Roundness": 0.5},
                                          text("empty", 20, "#ffe9a8")], active=False),
        ]))

    panel_a = obj("PanelA", (W / 2, H / 2), [], [
        obj("Background", (0, 0), [{"type": "SpriteRenderer", "Sprite": backgrounds[2], "Size": [W, H]}]),
        # The pool of light on the floor that answers the beat, and the bonus stage's lights,
        # each hung from a point on the top edge; behind the kid, shown only while the groove plays.
        obj("FloorGlow", (0, 292), [{"type": "SpriteRenderer", "Sprite": "images/ui/floor_glow.png", "Size": [640, 160], "Tint": "#ffd84a"}],
            active=False),
        *[obj(f"StageLight{i}", (x, -H / 2), [{"type": "SpriteRenderer", "Sprite": "images/ui/beam.png", "Size": [200, 640]}], active=False)
          for i, x in enumerate(LIGHTS)],
        obj(
            "PlayerCharacter", (0, 20),
            [{"type": "SpriteRenderer", "Sprite": "images/character/idle.png", "Size": [378, 468]},
             {"type": "Animator", "Controller": "animators/character.json"}],
        ),
        *action_buttons,
        obj("HomeButton", (-556, -316), [button("HomeButton", "SceneC", "LoadTo", (140, 60), "Home", color="#3a3a5a"),
                                           {"type": "SceneC", "level": 0}]),
        obj("PauseButton", (-440, -316), [button("PauseWindow", "ModalWindow", "Open", (56, 56), "" if ui_picture("icon_pause") else "II",
                                                 ["Escape", "PadStart"], "#3a3a5a", sprite=ui_picture("icon_pause"))]),
        obj("SongsButton", (316, -316), [button("MenuSystem", "Syt", "AtoB", (200, 60), "Songs", color="#7a3cff")]),
        obj("SkinsButton", (526, -316), [button("MenuSystem", "Syt", "AtoC", (200, 60), "Skins", color="#ff7a1a")]),
        # The bonus stage's badge: locked until earned (a click says how), then lit.
        obj("UnlockOverlayObject", (0, -310), [button("Bonus", "Bonus", "ShowCard", (300, 90), sprite="images/ui/overlay.png")]),
        obj("BonusBadge", (0, -310), [button("Bonus", "Bonus", "ShowCard", (300, 90), sprite="images/ui/bonus_on.png")], active=False),
        # Below the lock banner: the bottom centre is where an advertising banner may show.
        obj("NowPlaying", (0, -244), [
            {"type": "Box", "Size": [460, 44], "Color": "#1b1b33c0", "Roundness": 0.6},
            text("", 24),
            {"type": "SongLabel", "Syt": "MenuSystem", "Catalogue": "SongCatalogue",
             "Label": {"ref": "NowPlaying", "component": "Text"}, "Entries": [f"Song{i}" for i in range(len(SONGS))]},
        ]),
        obj("MutedMark", (600, 316), [{"type": "SpriteRenderer", "Sprite": ui_picture("icon_muted"), "Size": [48, 48]}]
            if ui_picture("icon_muted") else [{"type": "Box", "Size": [96, 40], "Color": "#1b1b33c0", "Roundness": 0.5}, text("Muted", 22)],
            active=False),
        obj("BeatButton", (-292, -316), [button("Beat", "Beat", "Toggle", (96, 56), "BEAT", ["B"], "#3a3a5a", label_size=20)]),
        # The pulse: a dot per beat of the bar under the Beat toggle.
        obj("BeatPulse", (-292, -272), [{"type": "Box", "Size": [100, 26], "Color": "#1b1b33c0", "Roundness": 1.0}]),
        *[obj(f"BeatDot{i}", (-325 + i * 22, -272), [{"type": "Box", "Size": [14, 14], "Color": "#ffffff", "Roundness": 1.0}])
          for i in range(4)],
        obj("LoopButton", (-196, -316), [button("Looper", "Looper", "Toggle", (68, 56), "LOOP", ["L"], "#3a3a5a", label_size=20)]),
        # The loop layers: a chip each down the left of the stage, four to a column (a click mutes
        # it, the wheel over it sets its volume), and UNDO and CLEAR below them, far apart. Every one of them is at least 40 px tall
        # and 10 px or more from the next (8 while a chip swells as it lights), so a click meant for
        # one never lands on another.
        *[obj(f"LoopChip{i}", LOOP_CHIPS[i], [button("Looper", "Looper", "ToggleMute", LOOP_CHIP_SIZE, "", color="#3a3a5a", label_size=16, argument=i)],
              [*[obj(f"LoopChip{i}Icon{action}", (-40 + j * 20, 0), [{"type": "SpriteRenderer", "Sprite": f"images/ui/{icon}.png", "Size": [19, 19]}])
                 for j, (action, icon) in enumerate(LOOP_ICONS)],
               # How far a recording layer has come: a strip along the chip's foot that fills to its end.
               obj(f"LoopChip{i}Progress", (0, 14), [{"type": "Box", "Size": [0, 6], "Color": "#ffffffe0", "Roundness": 1.0}], active=False),
               # The layer's volume: a strip along the chip's top, as wide as the volume is loud.
               obj(f"LoopChip{i}Level", (0, -14), [{"type": "Box", "Size": [0, 5], "Color": "#fff2b0e8", "Roundness": 1.0}], active=False)],
              active=False)
          for i in range(8)],
        obj("LoopUndoButton", (-578, 0), [button("Looper", "Looper", "RemoveLast", (100, 40), "UNDO", ["Backspace"], "#3a3a5a", label_size=16)], active=False),
        obj("LoopClearButton", (-444, 0), [button("Looper", "Looper", "Clear", (100, 40), "CLEAR", color="#3a3a5a", label_size=16)], active=False),
        obj("LoopNotice", (0, -180), [
            {"type": "Box", "Size": [780, 46], "Color": "#1b1b33e8", "Roundness": 0.5},
            text("", 22, "#ffe9a8"),
        ], active=False),
        # A layer's steps, over the middle of the stage and the layers' chips and buttons (G, or Ctrl and a click on its chip): the
        # grid draws itself; its click area shows only with it.
        obj("LayerGrid", (0, 20), [{"type": "LayerGrid", "Looper": "Looper", "Beat": "Beat", "Catalogue": "SongCatalogue",
                                    "Icons": [f"images/ui/{icon}.png" for _, icon in LOOP_ICONS],
                                    "Quiet": [name for name, *_ in ACTIONS] + ["PauseButton", "LoopUndoButton"],
                                    "ClickArea": "LayerGridSteps",
                                    "Controls": ["LayerGridNewButton", "LayerGridRemoveButton", "LayerGridSoloButton", "LayerGridSnapButton", "LayerGridCloseButton"],
                                    "SoloButton": "LayerGridSoloButton", "Size": [1200, 330]}], [
            obj("LayerGridSteps", (22, 22), [button("LayerGrid", "LayerGrid", "Click", (1116, 246), "", color="#00000000")]),
            obj("LayerGridNewButton", (46, -143), [button("LayerGrid", "LayerGrid", "NewLayer", (90, 32), "NEW", color="#3a3a5a", label_size=15)]),
            obj("LayerGridRemoveButton", (166, -143), [button("LayerGrid", "LayerGrid", "RemoveLayer", (120, 32), "REMOVE", color="#a8324a", label_size=15)]),
            obj("LayerGridSoloButton", (292, -143), [button("LayerGrid", "LayerGrid", "Solo", (100, 32), "SOLO", color="#3a3a5a", label_size=15)]),
            obj("LayerGridSnapButton", (410, -143), [button("LayerGrid", "LayerGrid", "SnapAll", (120, 32), "SNAP ALL", color="#1fae5a", label_size=15)]),
            obj("LayerGridCloseButton", (536, -143), [button("LayerGrid", "LayerGrid", "Close", (100, 32), "CLOSE", color="#3a3a5a", label_size=15)]),
        ]),
        # The song's tempo and swing under the lists' buttons: - and + a beat a minute, a click on
        # the tempo taps it, the swing goes round its steps.
        obj("TempoMinusButton", (242, -262), [button("TempoPanel", "TempoPanel", "Slower", (48, 38), "-", color="#3a3a5a", label_size=24)]),
        obj("TempoButton", (336, -262), [button("TempoPanel", "TempoPanel", "Tap", (128, 38), "120 BPM", color="#1b1b33", label_size=18)]),
        obj("TempoPlusButton", (430, -262), [button("TempoPanel", "TempoPanel", "Faster", (48, 38), "+", color="#3a3a5a", label_size=24)]),
        obj("SwingButton", (550, -262), [button("TempoPanel", "TempoPanel", "NextSwing", (168, 38), "SWING off", color="#3a3a5a", label_size=15)]),
        obj("RecordButton", (-376, -316), [button("Recorder", "Recorder", "Toggle", (56, 56), "REC", ["R"], "#cc2233", label_size=18)]),
        # The player's own song's recording: REC SOUND arms the next action pressed; the meter
        # under it while it records; KEEP or AGAIN after. Shown only in "My sounds".
        obj("RecSoundButton", (-450, -80), [button("MySounds", "MySounds", "RecordSound", (200, 52), "REC SOUND", color="#cc2278", label_size=22)],
            active=False),
        obj("RecSoundMeterBack", (-450, -42), [{"type": "Box", "Size": [184, 14], "Color": "#1b1b33c0", "Roundness": 0.5}], active=False),
        obj("RecSoundMeter", (-450, -42), [{"type": "Box", "Size": [180, 10], "Color": "#1fae5a", "Roundness": 0.5}], active=False),
        obj("KeepSoundButton", (-505, 0), [button("MySounds", "MySounds", "KeepSound", (100, 48), "KEEP", color="#1fae5a", label_size=22)],
            active=False),
        obj("AgainSoundButton", (-395, 0), [button("MySounds", "MySounds", "AgainSound", (100, 48), "AGAIN", color="#5b2bbd", label_size=22)],
            active=False),
        # The metronome's toggle under REC (K too, where K plays no action).
        obj("MetronomeButton", (-376, -272), [button("Beat", "Beat", "ToggleMetronome", (56, 26), "TICK", color="#3a3a5a", label_size=13)]),
        obj("RecordMark", (-470, -256), [
            {"type": "Box", "Size": [150, 40], "Color": "#cc2233e0", "Roundness": 0.5},
            text("REC 0:00", 22),
        ], active=False),
        # What the bonus asks, or gave: shown for a few seconds after a click on its badge.
        obj("BonusCard", (0, -180), [
            {"type": "Box", "Size": [780, 60], "Color": "#1b1b33e8", "Roundness": 0.5},
        ], [
            obj("BonusCardLine", (0, -13), [text("", 22, "#ffe9a8")]),
            obj("BonusCardWhy", (0, 14), [text("", 18, "#ffffff")]),
        ], active=False),
        # Under the record mark: why a take is not being saved, while it is not.
        # Two lines below the song's name: that the take is not kept, then why.
        obj("TakeProblem", (0, -190), [
            {"type": "Box", "Size": [780, 56], "Color": "#1b1b33e0", "Roundness": 0.5},
        ], [
            obj("TakeProblemLine", (0, -12), [text("", 20, "#ffb0b0")]),
            obj("TakeProblemWhy", (0, 12), [text("", 17, "#ffd6d6")]),
        ], active=False),
        obj("ResetNotice", (0, -180), [
            {"type": "Box", "Size": [640, 56], "Color": "#1b1b33e0", "Roundness": 0.5},
            text("Everything stored was deleted", 28, "#ffe9a8"),
        ], active=False),
    ])

    songs = [
        obj(f"Song{i}", (0, -180 + i * 90), [
            button(f"Song{i}", "Ch", "Choose", (560, 80), f"{i + 1}. {song['name']}", color="#5b2bbd", label_size=34),
            {"type": "Ch", "C": i},
            {"type": "Song", "Name": song["name"], **({"Own": True} if song.get("mine") else {}),
             **{action: {"prefab": sound_name(i, suffix)} for action, suffix in SONG_SOUNDS}},
            {"type": "Tempo", "Bpm": song.get("bpm", 120), "BeatsPerBar": song.get("beatsPerBar", 4), "Swing": song.get("swing", 0), "Volume": 0.8,
             "Bars": [f"sounds/{'mine' if song.get('mine') else f'song{i}'}_B{b + 1}.wav" for b in range(song.get("grooveBars", 0))]},
        ])
        for i, song in enumerate(SONGS)
    ]
    panel_b = obj("PanelB", (W * 1.5, H / 2), [{"type": "Box", "Size": [W, H], "Color": "#24124a", "BlocksInput": True}], [
        obj("SongsTitle", (0, -270), [text("Choose a song", 52)]),
        *songs,
        obj("SongsBackButton", (-556, -316), [button("MenuSystem", "Syt", "BtoA", (140, 60), "Back", ["Escape"], "#3a3a5a")]),
        obj("SongMark", (0, -180), [], [obj("SongMarkBadge", (-250, 0), [
            {"type": "SpriteRenderer", "Sprite": ui_picture("check_badge"), "Size": [40, 40]}] if ui_picture("check_badge")
            else [text("*", 40, "#ffd640")])]),
        obj("SongsFocus", (0, 0), [{"type": "ListFocus", "Items": [f"Song{i}" for i in range(len(SONGS))], "Columns": 1,
                                    "Songs": "MenuSystem", "Mark": "SongMark"}]),
    ])

    card_objects = []
    per_row = 5
    for i in range(SKINS):
        row, col = divmod(i, per_row)
        in_row = min(per_row, SKINS - row * per_row)
        x = (col - (in_row - 1) / 2) * 216
        y = -150 + row * 160
        look = {"type": "CardLook", "Image": {"ref": f"Skin{i}", "component": "RawImage"}, "Picture": cards[i],
                "LockedPicture": "images/skins/locked.png", "Name": SKIN_NAMES[i]}
        if ui_picture("lock_badge"):
            look["Padlock"] = ui_picture("lock_badge")
        card_objects.append(obj(f"Skin{i}", (x, y), [
            button(f"Skin{i}", "BG_Skin", "OnCh", (204, 120), color="#fff2c4"),
            {"type": "RawImage", "Texture": cards[i], "Size": [192, 108]},
            look,
            {"type": "BG_Skin", "image": {"ref": f"Skin{i}", "component": "RawImage"}, "PlayerSkin": cards,
             "PlayerSkin_IsLock": "images/skins/locked.png", "SkinCode": i, "Syt": "MenuSystem", "Syt2": "UnlockWindow"},
        ]))
    panel_c = obj("PanelC", (W * 1.5, H / 2), [{"type": "Box", "Size": [W, H], "Color": "#0f2a3a", "BlocksInput": True}], [
        obj("SkinsTitle", (0, -270), [text("Choose a skin", 52)]),
        *card_objects,
        obj("SkinsBackButton", (-556, -316), [button("MenuSystem", "Syt", "CtoA", (140, 60), "Back", ["Escape"], "#3a3a5a")]),
        obj("SkinMark", (0, 0), [{"type": "Box", "Size": [216, 132], "Outline": "#ffd640", "OutlineWidth": 5, "Roundness": 0.2, "Color": "#00000000"}],
            [obj("SkinMarkBadge", (92, -52), [{"type": "SpriteRenderer", "Sprite": ui_picture("check_badge"), "Size": [40, 40]}]
                 if ui_picture("check_badge") else [text("*", 40, "#ffd640")])]),
        obj("SkinsFocus", (0, 0), [{"type": "ListFocus", "Items": [f"Skin{i}" for i in range(SKINS)], "Columns": per_row,
                                    "Skins": True, "Mark": "SkinMark"}]),
    ])

    unlock_window = obj("UnlockWindow", (W / 2, 330), [
        {"type": "ModalWindow", "Size": [640, 440], "Title": "Unlock this skin?",
         "Description": "Watch a short video to keep it for good.", "Icon": "images/ui/unlock_icon.png", "CrossFade": True},
    ], [
        obj("UnlockConfirmButton", (0, 150), [button(
            "AdsObject", "AdmobInterstitial", "ShowRewardedVideo", (320, 80), "Watch video", ["Space"], "#1fae5a", label_size=34,
            more=[{"target": "UnlockWindow", "component": "ModalWindow", "method": "Close"}])]),
        obj("UnlockCloseButton", (270, -170), [button("UnlockWindow", "ModalWindow", "Close", (70, 60), "X", ["Escape"], "#aa3344")]),
    ], active=False)

    pause_window = window("PauseWindow", (440, 540), "Paused", [
        obj("ResumeButton", (0, -160), [button("PauseWindow", "ModalWindow", "Close", (300, 56), "Resume", ["Escape", "PadStart"], "#1fae5a")]),
        obj("PauseSettingsButton", (0, -90), [button("PauseWindow", "ModalWindow", "Close", (300, 56), "Settings", color="#1f7aae",
                                                     more=[call("SettingsWindow", "ModalWindow", "Open")])]),
        obj("PauseTakesButton", (0, -20), [button("PauseWindow", "ModalWindow", "Close", (300, 56), "Takes", color="#1f7aae",
                                                  more=[call("TakesWindow", "ModalWindow", "Open")])]),
        obj("PauseHelpButton", (0, 50), [button("PauseWindow", "ModalWindow", "Close", (300, 56), "Help", color="#1f7aae",
                                                more=[call("HelpWindow", "ModalWindow", "Open")])]),
        obj("PauseHomeButton", (0, 120), [button("PauseWindow", "ModalWindow", "Close", (300, 56), "Home", color="#3a3a5a",
                                                 more=[call("HomeButton", "SceneC", "LoadTo")])]),
        obj("PauseQuitButton", (0, 190), [button("Comforts", "Quitter", "Quit", (300, 56), "Quit", color="#aa3344")]),
    ])
    # Each row: Delete and Rename, the take's name over its presses and length (left-aligned from
    # x -218 of the window), then Loops (shown for a take that ended with loop layers), Play, Export and Video. The row's own text, the name, sits a little
    # above the buttons' middle, the details under it.
    rows = [obj(f"TakeRow{i}", (-218, -160 + i * 80), [dict(text("", 20), Align="Left")], [
        obj(f"TakeRow{i}Detail", (0, 22), [dict(text("", 16, "#c8c8f0"), Align="Left")]),
        obj(f"TakeRow{i}Delete", (-177, 10), [button("TakesWindow", "TakesPanel", "DeleteRow", (100, 50), "Delete", color="#aa3344", label_size=20, argument=i)]),
        obj(f"TakeRow{i}Rename", (-65, 10), [button("TakesWindow", "TakesPanel", "RenameRow", (110, 50), "Rename", color="#5b2bbd", label_size=20, argument=i)]),
        obj(f"TakeRow{i}Loops", (324, 10), [button("TakesWindow", "TakesPanel", "LoopsRow", (90, 50), "Loops", color="#d6961e", label_size=21, argument=i)],
            active=False),
        obj(f"TakeRow{i}Play", (422, 10), [button("TakesWindow", "TakesPanel", "PlayRow", (90, 50), "Play", color="#1fae5a", label_size=21, argument=i)]),
        obj(f"TakeRow{i}Export", (520, 10), [button("TakesWindow", "TakesPanel", "ExportRow", (90, 50), "Export", color="#1f7aae", label_size=21, argument=i)]),
        obj(f"TakeRow{i}Video", (618, 10), [button("TakesWindow", "TakesPanel", "VideoRow", (90, 50), "Video", color="#c0392b", label_size=21, argument=i)]),
    ], active=False) for i in range(4)]
    takes_window = window("TakesWindow", (900, 540), "Takes", [
        *rows,
        obj("TakesProgress", (-300, 140), [{"type": "Box", "Size": [4, 18], "Color": "#1fae5a", "Roundness": 0.5}], active=False),
        obj("TakesStatus", (0, 176), [text("", 22, "#ffe9a8")]),
        obj("TakesBackButton", (0, 228), [button("TakesWindow", "ModalWindow", "Close", (180, 50), "Back", ["Escape"], "#3a3a5a",
                                                 more=[call("PauseWindow", "ModalWindow", "Open")])]),
        # The answers when the player quits during an export; shown only then.
        obj("TakesQuitAfterButton", (-260, 228), [button("TakesWindow", "TakesPanel", "FinishThenQuit", (260, 50), "Finish, then quit",
                                                         color="#1fae5a", label_size=22)], active=False),
        obj("TakesQuitNowButton", (260, 228), [button("TakesWindow", "TakesPanel", "CancelAndQuit", (260, 50), "Cancel it and quit",
                                                      color="#aa3344", label_size=22)], active=False),
        # Pages of four rows: newer takes first.
        obj("TakesNewerButton", (-380, 228), [button("TakesWindow", "TakesPanel", "NewerPage", (120, 50), "Newer", ["PageUp"], "#3a3a5a")]),
        obj("TakesOlderButton", (380, 228), [button("TakesWindow", "TakesPanel", "OlderPage", (120, 50), "Older", ["PageDown"], "#3a3a5a")]),
    ], extra=[{"type": "TakesPanel", "Window": {"ref": "TakesWindow", "component": "ModalWindow"}, "Recorder": "Recorder",
               "Rows": [f"TakeRow{i}" for i in range(4)], "Status": {"ref": "TakesStatus", "component": "Text"},
               "ProgressBar": "TakesProgress", "ProgressWidth": 600,
               "QuitAfterButton": "TakesQuitAfterButton", "QuitNowButton": "TakesQuitNowButton",
               "NewerButton": "TakesNewerButton", "OlderButton": "TakesOlderButton"}])
    comforts = obj("Comforts", components=[
        {"type": "Comforts", "Help": {"ref": "HelpWindow", "component": "ModalWindow"},
         "SettingsPanel": {"ref": "SettingsWindow", "component": "SettingsPanel"}, "MutedMark": "MutedMark",
         "ActionButtons": [name for name, *_ in ACTIONS] + ["RecordButton", "BeatButton", "LoopButton"], "ResetNotice": "ResetNotice"},
        {"type": "Quitter"},
    ])

    write("scenes/stage.json", {"name": "stage", "objects": [
        obj("MenuSystem", components=[{"type": "Syt", "AtoBtoA": "PanelsAB", "AtoCtoA": "PanelsAC"}]),
        obj("PanelsAB", components=[{"type": "Animator", "Controller": "animators/panels_ab.json"}]),
        obj("PanelsAC", components=[{"type": "Animator", "Controller": "animators/panels_ac.json"}]),
        obj("AdsObject", components=[{"type": "AdmobInterstitial", "TestMode": True}]),
        obj("Pacer", components=[{"type": "Cad", "AdmobInterstitial": "AdsObject"}]),
        obj("BackgroundApplier", components=[{"type": "BackGroundManager", "Background": "Background", "BackGroundSkin": backgrounds}]),
        obj("OverlayLock", components=[{"type": "Lock"}]),
        comforts,
        # The songs, each with its name, time and sounds: what the stage, the beat, the loop and
        # the lists read a song from.
        obj("SongCatalogue", components=[{"type": "SongCatalogue", "Songs": [f"Song{i}" for i in range(len(SONGS))],
                                          "Controls": [name for name, *_ in ACTIONS]}]),
        # The player's own song's sounds: brought in by a file dropped on an action's button.
        obj("MySounds", components=[{"type": "MySounds", "Catalogue": "SongCatalogue", "Syt": "MenuSystem", "Looper": "Looper",
                                     "Buttons": [name for name, *_ in ACTIONS], "EmptyLabels": [f"{name}Empty" for name, *_ in ACTIONS],
                                     "RecordButton": {"ref": "RecSoundButton", "component": "Button"}, "Meter": "RecSoundMeter",
                                     "MeterBack": "RecSoundMeterBack", "KeepButton": "KeepSoundButton", "AgainButton": "AgainSoundButton"}]),
        obj("Beat", components=[{"type": "Beat", "Syt": "MenuSystem", "Catalogue": "SongCatalogue",
                                 "Button": {"ref": "BeatButton", "component": "Button"}, "Dots": [f"BeatDot{i}" for i in range(4)],
                                 "MetronomeButton": {"ref": "MetronomeButton", "component": "Button"},
                                 "AccentClick": "sounds/click_accent.wav", "Click": "sounds/click.wav",
                                 "Dancer": "PlayerCharacter", "Glow": "FloorGlow"}]),
        obj("TempoPanel", components=[{"type": "TempoPanel", "Beat": "Beat",
                                       "TempoButton": {"ref": "TempoButton", "component": "Button"},
                                       "SwingButton": {"ref": "SwingButton", "component": "Button"}}]),
        obj("Bonus", components=[{"type": "Bonus", "Beat": "Beat", "Lock": {"ref": "OverlayLock", "component": "Lock"},
                                  "Badge": "BonusBadge", "Card": "BonusCard",
                                  "CardLine": {"ref": "BonusCardLine", "component": "Text"},
                                  "CardWhy": {"ref": "BonusCardWhy", "component": "Text"},
                                  "Lights": [f"StageLight{i}" for i in range(len(LIGHTS))]}]),
        obj("Looper", components=[{"type": "Looper", "Beat": "Beat",
                                   "AccentClick": "sounds/click_accent.wav", "Click": "sounds/click.wav",
                                   "Catalogue": "SongCatalogue",
                                   "Button": {"ref": "LoopButton", "component": "Button"},
                                   "Chips": [f"LoopChip{i}" for i in range(8)],
                                   "UndoButton": "LoopUndoButton", "ClearButton": "LoopClearButton",
                                   "Notice": "LoopNotice", "NoticeText": {"ref": "LoopNotice", "component": "Text"}}]),
        obj("Recorder", components=[{"type": "Recorder", "Mark": "RecordMark", "Beat": "Beat", "Looper": "Looper",
                                     "AccentClick": "sounds/click_accent.wav", "Click": "sounds/click.wav",
                                     "MarkText": {"ref": "RecordMark", "component": "Text"},
                                     "Button": {"ref": "RecordButton", "component": "Button"},
                                     "Problem": "TakeProblem", "ProblemText": {"ref": "TakeProblemLine", "component": "Text"},
                                     "ProblemWhy": {"ref": "TakeProblemWhy", "component": "Text"}}]),
        panel_a, panel_b, panel_c, unlock_window, pause_window, settings_window("PauseWindow"), timing_window(), help_window(), takes_window,
    ]})


def ads():
    write("ads.json", {"loadSeconds": 1.0, "interstitialEveryMinutes": 3, "placements": [
        {"id": "banner", "kind": "Banner", "image": "images/ads/banner.png"},
        {"id": "video", "kind": "Interstitial", "image": "images/ads/interstitial.png", "closeAfterSeconds": 2.0},
        {"id": "rewardedVideo", "kind": "Rewarded", "image": "images/ads/rewarded.png", "lengthSeconds": 5.0},
    ]})


if __name__ == "__main__":
    parser = argparse.ArgumentParser(description="Writes the game's scenes, prefabs, animators and ad content.")
    parser.add_argument("--out", default=ROOT, help="the folder to write into (default: the game's content folder)")
    OUT = parser.parse_args().out
    write("build.json", {"scenes": ["scenes/title.json", "scenes/stage.json"]})
    prefabs()
    animators()
    title_scene()
    stage_scene()
    ads()
