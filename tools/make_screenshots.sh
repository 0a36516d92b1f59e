#!/usr/bin/env bash
# Takes the README's screenshots (docs/screenshots/*.png) from scripted plays of the real game.
#
# Each picture is a run played headless (seed 7, its own fresh saved data, scripted input) and recorded, then
# replayed in a window under Xvfb: a replay takes the recorded frame times, so the frame pictured is exactly the
# recorded one and the pictures come out the same on every run. Throws that must hit are not fixed numbers: the
# script tries swipes across the first level headless, reads the game's state after each (--state) and takes the
# first that does what the picture needs, in the frame it happens, so edited levels still give the picture.
# Needs xvfb-run, python3 and the .NET SDK. Usage: tools/make_screenshots.sh [output folder] (default: docs/screenshots)
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs/screenshots}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build -c Release "$root/src/Starlash" -v quiet -nologo > "$work/build.log" || { cat "$work/build.log"; exit 1; }
game=(dotnet "$root/src/Starlash/bin/Release/net10.0/Starlash.dll")
seed=7

# A saved record of an earlier player on table 41: its AB groups and progress ("LEVEL" number, bullets shown).
seed_save() { # folder levelIndex
    rm -rf "$1"
    python3 - "$1" "$2" <<'EOF'
import json, os, sys
folder, level = sys.argv[1], int(sys.argv[2])
os.makedirs(folder)
progress = {"levelIndex": level, "usingBulletName": "Shuriken", "unlockedBulletNames": ["Shuriken"], "settingsBudgeVisible": True}
record = {"testGroupAssigned": True, "userData": json.dumps(progress),
          "testGroupValues": ["LevelTable_41", "AdInterval_60", "LevelIndexView_20", "Vibration_null"]}
with open(os.path.join(folder, "PlayerPrefs.json"), "w") as f:
    json.dump({"Vornak.HyperCasual.SystemService.SaveData": json.dumps(record)}, f)
EOF
}

# Plays headless and prints what the state after the last frame says: "<enemies alive> <pieces> <level ended>",
# where pieces counts the bodies of the level other than blades and the camera (a cut adds one).
probe() { # size frames level args...
    local size=$1 frames=$2 level=$3
    shift 3
    seed_save "$work/probe" "$level"
    "${game[@]}" --headless --size "$size" --frames "$frames" --seed "$seed" --data-dir "$work/probe" \
        --state "$work/probe.state" "$@" > "$work/probe.log" 2>&1 || { tail -5 "$work/probe.log"; exit 1; }
    python3 - "$work/probe.state" <<'EOF'
import sys
lines = open(sys.argv[1]).read().splitlines()
alive = next(l for l in lines if l.startswith("enemies ")).split(":")[0].split()[-1]
ended = next((l.split()[2] for l in lines if l.startswith("level end ")), "False")
scene = lines.index("scene Game")
end = next((i for i in range(scene + 1, len(lines)) if lines[i].startswith("scene ")), len(lines))
pieces = sum(1 for l in lines[scene + 1:end] if not l.split()[0].endswith("_0") and not l.startswith("Camera Body"))
print(alive, pieces, ended)
EOF
}

# A level swipe across the screen at height y (pixels from the bottom), from frame 30 for 12 frames.
swipe() { # size centre-x y
    local w=${1%x*}
    echo "--drag $(($2 - w / 5)),$3,$(($2 + w / 5)),$3@30:12"
}

# Whether a probed state makes the test true: a python expression over alive (enemies alive), pieces (bodies
# gained since the base count) and ended (the level is over).
holds() { # state test base
    python3 -c "import sys
alive, pieces, ended = sys.argv[1].split()
alive, pieces, ended = int(alive), int(pieces) - int(sys.argv[3]), ended == 'True'
sys.exit(0 if eval(sys.argv[2]) else 1)" "$1" "$2" "$3"
}

# The first frame in (lo, hi] that makes the test true, given that it is false at lo and true at hi.
first_frame() { # lo hi test base size level args...
    local lo=$1 hi=$2 test=$3 base=$4
    shift 4
    while ((hi - lo > 1)); do
        local mid=$(((lo + hi) / 2))
        if holds "$(probe "$1" "$mid" "$2" "${@:3}")" "$test" "$base"; then
            hi=$mid
        else
            lo=$mid
        fi
    done
    echo "$hi"
}

# Searches swipes (from high to low, first across the middle, then to either side) for one after which the test
# holds 120 frames in; prints the swipe's arguments and the first frame the test holds in, as "args|frame".
find_swipe() { # size level test
    local size=$1 level=$2 test=$3 w=${1%x*} h=${1#*x}
    local base
    base=$(probe "$size" 25 "$level" | cut -d' ' -f2)
    for x in $((w / 2)) $((w * 35 / 100)) $((w * 65 / 100)); do
        for y in $(seq $((h * 70 / 100)) $((-h / 40)) $((h * 25 / 100))); do
            local args
            args=$(swipe "$size" "$x" "$y")
            # shellcheck disable=SC2086
            if holds "$(probe "$size" 120 "$level" $args)" "$test" "$base"; then
                # shellcheck disable=SC2086
                echo "$args|$(first_frame 30 120 "$test" "$base" "$size" "$level" $args)"
                return
            fi
        done
    done
    echo "no swipe across level $((level + 1)) makes: $test" >&2
    exit 1
}

# Records the run headless, then replays it in a window and saves its last frame.
shot() { # name size frames level args...
    local name=$1 size=$2 frames=$3 level=$4
    shift 4
    seed_save "$work/$name" "$level"
    "${game[@]}" --headless --size "$size" --frames "$frames" --seed "$seed" --data-dir "$work/$name" \
        --record "$work/$name.jsonl" "$@" > "$work/$name.log" 2>&1 || { tail -5 "$work/$name.log"; exit 1; }
    # xvfb-run -a can lose a race for a display number to another X server starting at the same time: retry.
    for attempt in 1 2 3; do
        if xvfb-run -a -n $((100 + RANDOM % 3900)) -s "-screen 0 1920x1080x24" "${game[@]}" --replay "$work/$name.jsonl" --window \
            --screenshot "$out/$name.png" >> "$work/$name.log" 2>&1; then
            echo "$out/$name.png"
            return
        fi
        grep -q "Failed to open display\|no display" "$work/$name.log" || break
    done
    echo "$name failed:"
    tail -20 "$work/$name.log"
    exit 1
}

# The first level in portrait: the hint's hand and the player's own aim line mid-drag.
shot first-level 540x960 44 0 --drag 270,250,270,560@30:20

# A blade slicing a piece off the first enemy in landscape, long enough after the cut (0.3 s) for the severed part to
# have moved clear of the body, with the sparks still flying.
found=$(find_swipe 1280x720 0 'alive > 0 and pieces > 0')
IFS='|' read -r args cut <<< "$found"
# shellcheck disable=SC2086
shot slice 1280x720 $((cut + 18)) 0 $args

# The level-complete banner in portrait, once it has popped in over the fallen enemy.
found=$(find_swipe 540x960 0 'ended and alive == 0')
IFS='|' read -r args clear <<< "$found"
# shellcheck disable=SC2086
shot level-complete 540x960 $((clear + 40)) 0 $args

# The bullet wheel in landscape with every bullet of the table shown: a tap on the bullet button in the top-left corner.
level=$(python3 -c "import json; print(max(b['unlockedLevelIndex'] for b in json.load(open('$root/assets/LevelTables/41.json'))['bullets']))")
inset=$((100 * 720 / 1080))
shot bullet-wheel 1280x720 100 "$level" --drag $inset,$((720 - inset)),$inset,$((720 - inset))@70:2
