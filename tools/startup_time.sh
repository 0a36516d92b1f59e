#!/usr/bin/env bash
# Median time from process start to the first drawn level frame over several starts of one or more commands.
# Usage: tools/startup_time.sh [runs] -- command... [-- other command...]
#   Each command gets --startup-time --frames 8 --data-dir <its own folder> appended. With several commands the
#   starts take turns (one of each per round), so every command sees the same load on a busy machine; one start of
#   each before the first round is not counted (it makes the save and fills the system's caches).
# Examples:
#   tools/startup_time.sh 10 -- xvfb-run -a -s "-screen 0 1280x1024x24" out/starlash/Starlash
#   tools/startup_time.sh 10 -- out/a/Starlash --headless -- out/b/Starlash --headless
set -euo pipefail
runs=10
if [[ "${1:-}" != "--" ]]; then runs=$1; shift; fi
[[ "${1:-}" == "--" ]] || { echo "usage: $0 [runs] -- command... [-- command...]" >&2; exit 2; }
shift
commands=()
current=""
for arg in "$@"; do
    if [[ "$arg" == "--" ]]; then
        commands+=("$current")
        current=""
    else
        current+="$(printf '%q ' "$arg")"
    fi
done
commands+=("$current")
base=$(mktemp -d)
trap 'rm -rf "$base"' EXIT
declare -a times
for ((c = 0; c < ${#commands[@]}; c++)); do
    [[ -n "${commands[c]// /}" ]] || { echo "an empty command" >&2; exit 2; }
    mkdir -p "$base/$c"
    times[c]=""
done
for ((i = -1; i < runs; i++)); do
    for ((c = 0; c < ${#commands[@]}; c++)); do
        line=$(eval "${commands[c]} --startup-time --frames 8 --data-dir $base/$c" 2>&1 | grep -o 'first level frame after [0-9]* ms' || true)
        if [[ -n "$line" && $i -ge 0 ]]; then
            times[c]+=" $(echo "$line" | grep -o '[0-9]*')"
        fi
    done
done
failed=0
for ((c = 0; c < ${#commands[@]}; c++)); do
    echo "${commands[c]}"
    read -ra t <<< "${times[c]}"
    if ((${#t[@]} == 0)); then
        echo "  no start reported a level frame" >&2
        failed=1
        continue
    fi
    sorted=$(printf '%s\n' "${t[@]}" | sort -n)
    echo "  starts: ${#t[@]} of $runs; ms: $(echo $sorted)"
    echo "  median: $(echo "$sorted" | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}') ms"
done
exit $failed
