#!/usr/bin/env bash
# Sourced by the test script's steps: avatar_fingerprint PATHSPEC... prints one hash of the names and contents of
# the files (tracked, or new and not ignored) that match, so a step can be skipped when they are as they were at
# its last success.
avatar_fingerprint() {
  (git ls-files -co --exclude-standard -z -- "$@" 2>/dev/null || true) \
    | LC_ALL=C sort -z | (xargs -0 -r sha256sum 2>/dev/null || true) | sha256sum | cut -d' ' -f1
}
