#!/usr/bin/env bash
# The long forms of the autoplay tests: 200 whole games with memory measured from game 10 on, 100 kills at random
# moments in the headless host and 100 in the window under Xvfb, 20 more headless during each kind of advertisement
# (a refill video, a retry video, an interstitial), every save continued in a copy and played on with the invariants
# checked, and a longer flood of advertising events. CI runs the
# short forms of the same tests. The runs of their own are of the autoplay tool (tools/Pairpath.Autoplay),
# which the build below makes. Extra arguments go to dotnet test (e.g. --filter ...CrashTests).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Pairpath.slnx -c Release --nologo -v q -clp:ErrorsOnly
filter="FullyQualifiedName~Pairpath.Tests.Autoplay"
for a in "$@"; do [ "$a" = "--filter" ] && filter=""; done
PAIRPATH_SOAK=long dotnet test tests/Pairpath.Tests -c Release --no-build --nologo \
  ${filter:+--filter "$filter"} --logger "console;verbosity=detailed" "$@"
