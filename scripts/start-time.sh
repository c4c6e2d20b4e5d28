#!/usr/bin/env bash
# Times the start: launch of the built game to its first frame on screen (the "ready: view"
# line), on an Xvfb server of its own. Several builds are run in turn, round after round, so
# each pair of runs shares the machine's load; the load is printed with every round.
#
#   scripts/start-time.sh [-n RUNS] [-d DISPLAY] [-- GAME-SWITCHES] [BUILD-DIR...]
#
# A build directory holds Brindlemoor.Desktop.dll (default: this tree's Release build); written
# as VAR=VALUE,VAR=VALUE@DIR it runs with those variables set (runtime settings, say
# DOTNET_TieredPGO=0@DIR). Game switches (say --direct-gameplay) go to every run; each run gets
# a fresh data folder. Without -d the Xvfb server takes a free display of its own (-displayfd).
# With BRINDLEMOOR_START_TRACE=1 in the environment the game prints its start-up steps too.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=5
display=""
switches=()
builds=()
while (($#)); do
    case "$1" in
        -n) runs="$2"; shift 2 ;;
        -d) display="$2"; shift 2 ;;
        --) shift; while (($#)) && [[ "$1" == --* ]]; do switches+=("$1"); shift; done ;;
        *) builds+=("$1"); shift ;;
    esac
done
((${#builds[@]})) || builds=(src/Brindlemoor.Desktop/bin/Release/net10.0)

work=$(mktemp -d)
if [[ -n "$display" ]]; then
    Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
    for _ in $(seq 100); do
        [[ -e "/tmp/.X11-unix/X${display#:}" ]] && break
        sleep 0.05
    done
else
    # The server picks a free display and writes its number once it is ready to take clients.
    : >"$work/display"
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 &
    xvfb=$!
    trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
    for _ in $(seq 200); do
        [[ -s "$work/display" ]] && grep -q $'\n' "$work/display" && break
        sleep 0.05
    done
    display=":$(tr -d '[:space:]' <"$work/display")"
    [[ "$display" != ":" ]] || { echo "Xvfb gave no display" >&2; exit 1; }
fi

declare -A times
for round in $(seq "$runs"); do
    echo "round $round, load $(cut -d' ' -f1-3 /proc/loadavg)"
    for build in "${builds[@]}"; do
        data="$work/data-$round-$RANDOM"
        out="$work/out"
        mkdir -p "$data"
        : >"$out"
        dir="${build##*@}"
        vars=()
        [[ "$build" == *@* ]] && IFS=, read -ra vars <<<"${build%@*}"
        start=$(date +%s%N)
        env "${vars[@]}" DISPLAY="$display" dotnet "$dir/Brindlemoor.Desktop.dll" --data-dir "$data" "${switches[@]}" >"$out" 2>&1 </dev/null &
        game=$!
        elapsed=""
        while kill -0 "$game" 2>/dev/null; do
            if grep -q '^INFO  ready: view ' "$out"; then
                elapsed=$((($(date +%s%N) - start) / 1000000))
                break
            fi
            sleep 0.005
        done
        kill "$game" 2>/dev/null || true
        wait "$game" 2>/dev/null || true
        if [[ -z "$elapsed" ]]; then
            echo "  $build: no first frame"; tail -5 "$out"; continue
        fi
        times[$build]+="$elapsed "
        printf '  %-60s %5d ms\n' "$build" "$elapsed"
        if [[ -n "${BRINDLEMOOR_START_TRACE:-}" ]]; then grep -E '^(INFO  )?\[Start\]' "$out" | sed 's/^/    /' || true; fi
    done
done

for build in "${builds[@]}"; do
    sorted=$(tr ' ' '\n' <<<"${times[$build]:-}" | grep . | sort -n | tr '\n' ' ')
    read -ra all <<<"$sorted"
    ((${#all[@]})) || continue
    echo "$build: ${all[0]}–${all[-1]} ms, median ${all[$((${#all[@]} / 2))]} ms (${#all[@]} runs)"
done
