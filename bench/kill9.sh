#!/bin/sh
# Kill -9 harness: kills the headless game at random moments of repeated saves and checks what survived.
# Run by hand (not in CI): bench/kill9.sh [trials, default 100]
set -e
cd "$(dirname "$0")/.."
dotnet build bench/Zimo.Bench.Durability -c Release -v q -nologo >/dev/null
exec nice -n 10 dotnet bench/Zimo.Bench.Durability/bin/Release/net10.0/Zimo.Bench.Durability.dll "${1:-100}"
