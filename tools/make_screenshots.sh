#!/usr/bin/env bash
# Takes the README's screenshots (docs/screenshots/*.png) from scripted plays of the real game under Xvfb.
#
# Each picture is one run with its own fresh data folder (so your saved progress is neither read nor moved),
# a fixed seed where the game offers one, and drags played at fixed frames. Needs xvfb-run and the .NET SDK.
# Usage: tools/make_screenshots.sh [output folder]   (default: docs/screenshots)
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs/screenshots}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build -c Release "$root/src/Starlash" -v quiet -nologo > "$work/build.log" || { cat "$work/build.log"; exit 1; }
game=(dotnet run -c Release --no-build --project "$root/src/Starlash" --)
seed=()
if "${game[@]}" --help 2>/dev/null | grep -q -- '--seed'; then
    seed=(--seed 7)
fi

# A saved record of an earlier player: the level table, AB groups and progress ("LEVEL" number, unlocked bullets).
seed_save() { # folder table levelIndex
    python3 - "$1" "$2" "$3" <<'EOF'
import json, os, sys
folder, table, level = sys.argv[1], sys.argv[2], int(sys.argv[3])
os.makedirs(folder, exist_ok=True)
progress = {"levelIndex": level, "usingBulletName": "Shuriken", "unlockedBulletNames": ["Shuriken"], "settingsBudgeVisible": True}
record = {"testGroupAssigned": True, "userData": json.dumps(progress),
          "testGroupValues": ["LevelTable_" + table, "AdInterval_60", "LevelIndexView_20", "Vibration_null"]}
with open(os.path.join(folder, "PlayerPrefs.json"), "w") as f:
    json.dump({"Vornak.HyperCasual.SystemService.SaveData": json.dumps(record)}, f)
EOF
}

shot() { # name size frames level args...
    local name=$1 size=$2 frames=$3 level=$4
    shift 4
    local data="$work/$name"
    seed_save "$data" 41 "$level"
    # xvfb-run -a can lose a race for a display number to another X server starting at the same time: retry.
    for attempt in 1 2 3; do
        if xvfb-run -a -n $((100 + RANDOM % 3900)) -s "-screen 0 1920x1080x24" "${game[@]}" --size "$size" --frames "$frames" \
            --data-dir "$data" --screenshot "$out/$name.png" "${seed[@]}" "$@" > "$work/$name.log" 2>&1; then
            echo "$out/$name.png"
            return
        fi
        grep -q "Failed to open display" "$work/$name.log" || break
        rm -rf "$data"
        seed_save "$data" 41 "$level"
    done
    echo "$name failed:"
    tail -20 "$work/$name.log"
    exit 1
}

# The first level in portrait: the hint's hand and the player's own aim line mid-drag.
shot first-level 540x960 44 0 --drag 270,250,270,560@30:20
# A throw up the middle slicing the first enemy, in landscape.
shot slice 1280x720 62 0 --drag 640,120,640,420@30:14
# The level-complete banner, in portrait: slashes across the chest until the enemy falls (the banner stays 1.5 s).
shot level-complete 540x960 125 0 --drag 200,300,340,620@30:12 --drag 200,300,340,620@60:12 --drag 200,300,340,620@90:12
# Later on, with five bullets shown: a tap on the bullet button opens the wheel, in landscape.
shot bullet-wheel 1280x720 110 16 --drag 67,653,67,653@70:2
