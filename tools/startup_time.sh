#!/usr/bin/env bash
# Median time from process start to the first drawn level frame over several starts of one command.
# Usage: tools/startup_time.sh [runs] -- command...   (the command gets --startup-time --frames 8 appended)
# Example: tools/startup_time.sh 10 -- xvfb-run -a -s "-screen 0 1280x1024x24" out/starlash/Starlash
set -euo pipefail
runs=10
if [[ "${1:-}" != "--" ]]; then runs=$1; shift; fi
[[ "${1:-}" == "--" ]] && shift
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
times=()
for ((i = 0; i < runs; i++)); do
    line=$("$@" --startup-time --frames 8 --data-dir "$data" 2>&1 | grep -o 'first level frame after [0-9]* ms' || true)
    if [[ -n "$line" ]]; then
        times+=("$(echo "$line" | grep -o '[0-9]*')")
    fi
done
if ((${#times[@]} == 0)); then
    echo "no start reported a level frame" >&2
    exit 1
fi
sorted=$(printf '%s\n' "${times[@]}" | sort -n)
echo "starts: ${#times[@]} of $runs; ms: $(echo $sorted)"
echo "median: $(printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}') ms"
