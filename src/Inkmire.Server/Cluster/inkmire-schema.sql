-- The game server's own tables in a cluster's database: device records, reports with the drawings they
-- name, inquiries, and what the form limits and the bound on new devices count. Applied at every node's
-- start and by scripts/cluster.sh; running it again changes nothing.

-- One device: the salt and the HMAC-SHA256 of its secret under that salt, never the secret; first and
-- last seen in Unix seconds. The first secret recorded for an id is the device's for good.
CREATE TABLE IF NOT EXISTS devices (
    id         text   PRIMARY KEY,
    salt       bytea  NOT NULL,
    hash       bytea  NOT NULL,
    first_seen bigint NOT NULL,
    last_seen  bigint NOT NULL
);

CREATE TABLE IF NOT EXISTS meta (
    key   text PRIMARY KEY,
    value text NOT NULL
);

-- Each reported drawing once, by the SHA-256 the server computed of the picture it showed.
CREATE TABLE IF NOT EXISTS reported_images (
    sha256 text  PRIMARY KEY,
    png    bytea NOT NULL
);

-- A report as the single server's reports.jsonl holds it, one record a row.
CREATE TABLE IF NOT EXISTS reports (
    id       bigserial PRIMARY KEY,
    received bigint    NOT NULL,
    sha256   text      NOT NULL REFERENCES reported_images (sha256),
    record   jsonb     NOT NULL
);

CREATE TABLE IF NOT EXISTS inquiries (
    id       bigserial PRIMARY KEY,
    received bigint    NOT NULL,
    record   jsonb     NOT NULL
);

-- Bytes the kept forms take, counted as the single server counts its files: each record's JSON, and a
-- drawing the first time it is reported. One row, so every node's write of a form waits its turn on it.
CREATE TABLE IF NOT EXISTS form_space (
    id   smallint PRIMARY KEY CHECK (id = 1),
    used bigint   NOT NULL
);
INSERT INTO form_space (id, used) VALUES (1, 0) ON CONFLICT (id) DO NOTHING;

-- One row per form taken in the last hour, by device and by source address (an IPv6 /64 as one), so the
-- limits hold across every node; older rows are purged.
CREATE TABLE IF NOT EXISTS form_takes (
    id     bigserial PRIMARY KEY,
    device text      NOT NULL,
    source text      NOT NULL,
    at     bigint    NOT NULL
);
CREATE INDEX IF NOT EXISTS form_takes_at ON form_takes (at);
CREATE INDEX IF NOT EXISTS form_takes_device ON form_takes (device, at);
CREATE INDEX IF NOT EXISTS form_takes_source ON form_takes (source, at);

-- One row per device registered in the last hour, by the source address its first hello came from (an IPv6
-- /64 as one), written with the device's record, so an address's bound on new devices holds across every
-- node; older rows are purged.
CREATE TABLE IF NOT EXISTS registrations (
    source text   NOT NULL,
    at     bigint NOT NULL
);
CREATE INDEX IF NOT EXISTS registrations_source ON registrations (source, at);
CREATE INDEX IF NOT EXISTS registrations_at ON registrations (at);
