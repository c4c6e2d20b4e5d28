#!/usr/bin/env bash
# Builds everything and runs every test project. Window tests run under Xvfb
# when there is no display and xvfb-run is installed; otherwise they are skipped
# with their reason (so are the input tests without xdotool), listed before the totals.
# Extra arguments go to `dotnet test` (e.g. --filter FullyQualifiedName~Hosting).
set -euo pipefail
cd "$(dirname "$0")/.."

results="$(pwd)/artifacts/test-results"
rm -rf "$results"
mkdir -p "$results"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Brindlemoor.sln -c Release -nologo -v quiet

run_tests() {
    dotnet test Brindlemoor.sln -c Release --no-build -nologo \
        --logger "trx" --results-directory "$results" "$@"
}

status=0

# Generated content is committed; it must match what the content tool makes now.
content_status=0
dotnet run --no-build -c Release --project tools/Brindlemoor.ContentGen -- \
    --out src/Brindlemoor.Desktop/content --check || content_status=$?
if [ "$content_status" -ne 0 ]; then
    echo "generated content differs from the committed content" >&2
fi
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f run_tests); results='$results'; run_tests \"\$@\"" run_tests "$@" || status=$?
else
    run_tests "$@" || status=$?
fi

# Every skipped test with its reason (a window test without Xvfb or xdotool, say).
skipped_with_reasons() {
    awk '
        /<UnitTestResult / && /outcome="NotExecuted"/ {
            name = $0; sub(/.*testName="/, "", name); sub(/".*/, "", name); pending = 1; next
        }
        pending && /<Message>/ {
            reason = $0; sub(/.*<Message>/, "", reason); sub(/<\/Message>.*/, "", reason)
            print "skipped: " name ": " reason; pending = 0
        }
        pending && /<\/UnitTestResult>/ { print "skipped: " name; pending = 0 }
    ' "$@" | sed -e 's/&quot;/"/g' -e "s/&apos;/'/g" -e 's/&lt;/</g' -e 's/&gt;/>/g' -e 's/&amp;/\&/g'
}

passed=0; failed=0; skipped=0
shopt -s nullglob
trx_files=("$results"/*.trx)
if [ "${#trx_files[@]}" -gt 0 ]; then
    skipped_with_reasons "${trx_files[@]}"
fi
for f in "$results"/*.trx; do
    [ -f "$f" ] || continue
    line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
    p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line")
    fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
    total=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$line")
    ex=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$line")
    passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0}))
    skipped=$((skipped + ${total:-0} - ${ex:-0}))
done
if [ "$content_status" -ne 0 ]; then failed=$((failed + 1)); status=1; fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
