-- The mode each run was played in; every run stored before modes were ranked was a Classic one.
-- A mode beside Classic has its own season board ("season:<n>:<mode>"); Classic's keeps its name.
ALTER TABLE runs ADD COLUMN mode TEXT NOT NULL DEFAULT 'classic';
